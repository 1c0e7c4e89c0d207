namespace Miravex.Desktop.Rendering;

/// <summary>GLSL 330 programs: lit (key light, fill and sky/ground ambient, shaded per pixel in linear light),
/// unlit, and hologram. Attribute, matrix and sampler names are the ones raylib binds by default; positions and
/// normals reach the fragment stage in the GL world frame.</summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragUv = vertexTexCoord;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The normal of the side being drawn: mirrored models turn GL's idea of the front face around.</summary>
    private const string FacingNormal = """
        uniform int mirrored;
        vec3 facingNormal(vec3 n)
        {
            float len = length(n);
            n = len > 1e-6 ? n / len : vec3(0.0, 1.0, 0.0);
            bool front = gl_FrontFacing != (mirrored != 0);
            return front ? n : -n;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        out vec4 finalColor;
        """ + FacingNormal + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 albedo = pow(base.rgb, vec3(2.2));
            vec3 n = facingNormal(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float key = max(dot(n, -lightDir), 0.0);
            float fill = max(dot(n, -fillDir), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 h = normalize(v - lightDir);
            float spec = key > 0.0 ? pow(max(dot(n, h), 0.0), 48.0) * 0.18 : 0.0;
            vec3 linear = albedo * (ambient + lightColor * key + fillColor * fill) + lightColor * spec;
            // A soft shoulder instead of clipping keeps brightly lit faces apart.
            vec3 over = max(linear - 0.8, 0.0);
            linear = min(linear, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            finalColor = vec4(pow(linear, vec3(1.0 / 2.2)), base.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>Tint times pattern, dimmed between scan lines, with a glow at the silhouette, faded with the
    /// viewer's distance. The normal map (sampler 2) only ripples the glow; its frame comes from screen-space
    /// derivatives, so meshes need no tangents.</summary>
    public const string HologramFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform vec4 normalUvTransform;
        uniform int hasNormalMap;
        uniform vec3 viewPos;
        uniform vec4 rimColor;
        uniform float rimPower;
        uniform float scanLines;
        uniform float scanStrength;
        uniform float scanOffset;
        uniform float camDistance;
        uniform float fadeStart;
        uniform float fadeEnd;
        out vec4 finalColor;
        """ + FacingNormal + """

        void main()
        {
            vec3 n = facingNormal(fragNormal);
            if (hasNormalMap != 0)
            {
                vec2 uv = fragUv * normalUvTransform.xy + normalUvTransform.zw;
                vec3 t = texture(texture2, uv).xyz * 2.0 - 1.0;
                vec3 dp1 = dFdx(fragPosition), dp2 = dFdy(fragPosition);
                vec2 duv1 = dFdx(uv), duv2 = dFdy(uv);
                vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
                vec3 tangent = dp2perp * duv1.x + dp1perp * duv2.x;
                vec3 bitangent = dp2perp * duv1.y + dp1perp * duv2.y;
                float scale = inversesqrt(max(max(dot(tangent, tangent), dot(bitangent, bitangent)), 1e-12));
                n = normalize(mat3(tangent * scale, bitangent * scale, n) * t);
            }
            vec3 v = normalize(viewPos - fragPosition);
            float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), max(rimPower, 0.01));
            float phase = fract((fragPosition.y + scanOffset) * scanLines);
            float line = smoothstep(0.0, 0.35, abs(phase - 0.5));
            float scan = 1.0 - clamp(scanStrength, 0.0, 1.0) * (1.0 - line);
            vec4 pattern = texture(texture0, fragTexCoord) * fragColor;
            vec3 rgb = colDiffuse.rgb * pattern.rgb * (0.6 + 0.6 * scan) + rimColor.rgb * rim;
            float alpha = colDiffuse.a * pattern.a * (0.25 + 0.55 * scan) + rim * rimColor.a * colDiffuse.a;
            float fade = fadeEnd > fadeStart ? 1.0 - smoothstep(fadeStart, fadeEnd, camDistance) : 1.0;
            finalColor = vec4(rgb, clamp(alpha, 0.0, 1.0) * fade);
        }
        """;
}
