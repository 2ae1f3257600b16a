#version 330
// Additive streaks whose strength follows the material's "_Power" (0 gone, 1 full); the vertex colour's alpha fades
// each streak along its length. Vertex stage: the built-in lit one.
in vec4 fragColor;
in vec2 fragTexCoord;
uniform vec4 colDiffuse;
uniform float _Power;
out vec4 finalColor;
void main()
{
    float k = clamp(_Power, 0.0, 1.0);
    vec4 c = colDiffuse * fragColor;
    finalColor = vec4(c.rgb * c.a * k, c.a * k);
}
