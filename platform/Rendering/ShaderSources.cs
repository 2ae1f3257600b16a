namespace Platform.Rendering;

// The built-in programs. Fog distance is measured per fragment (per-vertex distances go wrong on large triangles).
// The tint globals default to white (see RenderSystem), so an untouched world shows its own colours.
internal static class ShaderSources
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        out vec3 fragWorldPos;
        out vec3 fragViewPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragViewPos = (matView * world).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragViewPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float fogEnabled;
        uniform vec4 _LightColoring;
        uniform vec4 _DarkColoring;
        uniform vec4 _GroundFog;
        uniform float _nighttime;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            // A soft wrap term keeps faces turned away from the sun from going flat.
            float sky = 0.5 + 0.5 * n.y;
            vec3 tint = mix(_DarkColoring.rgb, _LightColoring.rgb, d);
            vec3 light = ambientColor * (0.6 + 0.4 * sky) + lightColor * d;
            vec3 lit = base.rgb * light * tint;
            lit *= 1.0 - 0.75 * clamp(_nighttime, 0.0, 1.0);
            float dist = length(fragViewPos);
            // Ground fog is haze lying over the distance: it thins out towards the lens, so a car in front of the
            // camera keeps its own colours down to its tyres.
            float ground = clamp(1.0 - fragWorldPos.y / 2.5, 0.0, 1.0) * _GroundFog.a * clamp((dist - 3.0) / 22.0, 0.0, 1.0);
            lit = mix(lit, _GroundFog.rgb, ground * 0.45);
            float f = fogEnabled * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            lit = mix(lit, fogColor.rgb, f);
            finalColor = vec4(lit, base.a);
        }
        """;

    // The sky gradient: its vertex colours as they are (the library's vertex program passes them on).
    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragViewPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float fogEnabled;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float dist = length(fragViewPos);
            float f = fogEnabled * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(base.rgb, fogColor.rgb, f), base.a);
        }
        """;
    // The lit program for draws without a texture. The light is worked out at the corners and carried across the
    // triangle in the colour, so a fragment reads no texture and does no lighting: on the software driver the fragment
    // work is most of the frame. Flat faces (boxes, ramps, the ground) come out exactly as lit per fragment; rounded
    // meshes differ by a level or two of brightness inside a face. Height and eye-space position still reach the
    // fragment, as ground fog and distance fog must be worked out there (large triangles).
    public const string LitUntexturedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec4 _LightColoring;
        uniform vec4 _DarkColoring;
        out vec4 fragViewPosHeight;
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragViewPosHeight = vec4((matView * world).xyz, world.y);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float d = max(dot(n, -lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 tint = mix(_DarkColoring.rgb, _LightColoring.rgb, d);
            vec3 light = ambientColor * (0.6 + 0.4 * sky) + lightColor * d;
            fragColor = vec4(vertexColor.rgb * light * tint, vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitUntexturedFragment = """
        #version 330
        in vec4 fragViewPosHeight;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float fogEnabled;
        uniform vec4 _GroundFog;
        uniform float _nighttime;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 lit = base.rgb * (1.0 - 0.75 * clamp(_nighttime, 0.0, 1.0));
            float dist = length(fragViewPosHeight.xyz);
            // Thinning towards the lens, as in the textured program.
            float ground = clamp(1.0 - fragViewPosHeight.w / 2.5, 0.0, 1.0) * _GroundFog.a * clamp((dist - 3.0) / 22.0, 0.0, 1.0);
            lit = mix(lit, _GroundFog.rgb, ground * 0.45);
            float f = fogEnabled * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            lit = mix(lit, fogColor.rgb, f);
            finalColor = vec4(lit, base.a);
        }
        """;
}
