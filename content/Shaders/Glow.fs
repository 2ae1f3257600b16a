#version 330
// An additive glow whose strength follows the material's "_Power" (0 gone, 1 full), brighter where the surface
// turns away from the viewer so shells read as rims. Vertex stage: the built-in lit one.
in vec3 fragWorldPos;
in vec3 fragViewPos;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Power;
uniform mat4 matView;
out vec4 finalColor;
void main()
{
    vec3 n = normalize((matView * vec4(normalize(fragNormal), 0.0)).xyz);
    vec3 toEye = normalize(-fragViewPos);
    float rim = 1.0 - abs(dot(n, toEye));
    float k = clamp(_Power, 0.0, 1.0) * (0.25 + 0.75 * rim * rim);
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(base.rgb * k, base.a * k);
}
