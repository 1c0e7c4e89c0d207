namespace Miravex.Desktop.Rendering;

/// <summary>GLSL 330 programs: lit (key light, fill and sky/ground ambient, shaded per pixel in linear light),
/// unlit, hologram, outline silhouettes, and the full-target blits (plain copy and outline composite). Attribute, matrix and sampler names are the ones raylib binds by default; positions and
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

    /// <summary>
    /// The vertex stage of one draw of many copies of a mesh: each copy brings its model matrix and a colour
    /// (the material's tint) as per-instance attributes, at locations clear of the ones raylib binds; the view
    /// and projection come as one matrix. What reaches the fragment stage matches <see cref="Vertex"/>'s, the
    /// tint folded into the vertex colour.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 viewProjection;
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
            fragColor = vertexColor * instanceColor;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>Where <see cref="InstancedVertex"/> takes its per-instance attributes.</summary>
    public const uint InstanceTransformLocation = 10, InstanceColorLocation = 14;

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
            float specular = key > 0.0 ? pow(max(dot(n, h), 0.0), 48.0) * 0.18 : 0.0;
            vec3 linear = albedo * (ambient + lightColor * key + fillColor * fill) + lightColor * specular;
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

    /// <summary>Flat colour, cut out where the texture is mostly transparent; no lighting, no vertex colours.</summary>
    public const string SilhouetteFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int cutout;
        out vec4 finalColor;
        void main()
        {
            if (cutout != 0 && texture(texture0, fragTexCoord).a < 0.5) discard;
            finalColor = colDiffuse;
        }
        """;

    /// <summary>A quad given in clip space, texture coordinates passed through.</summary>
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * tint; }
        """;

    /// <summary>
    /// Outlines from a silhouette buffer (red, green, blue: line colour 0, 1, 2), found by a separable search.
    /// Pass 0 copies the buffer with a gap where two colours touch. Pass 2 looks along the row, up to the reach
    /// either side, for the nearest silhouette pixel and writes its distance (red, in pixels; 255 for none) and
    /// code (green). Pass 1 reads that search (the "searchSource") along the column, so each pixel knows its
    /// distance to the nearest silhouette pixel, and lays that one's line colour over the picture, the
    /// outermost half pixel faded; silhouette pixels take the fill, and partly covered rim pixels of a
    /// smoothed silhouette are the line's first pixel. With "blendOut" pass 1 gives the colour to lay over and its
    /// weight as alpha instead, for blending onto the picture where it lies, which is then not read.
    /// </summary>
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D outlineSource;
        uniform sampler2D searchSource;
        uniform vec2 texel;
        uniform int pass;
        uniform float thickness;
        uniform float intensity;
        uniform vec4 lineColor0;
        uniform vec4 lineColor1;
        uniform vec4 lineColor2;
        uniform vec4 fillColor;
        uniform float fillAmount;
        uniform int blendOut;
        out vec4 finalColor;

        bool inside(vec2 uv) { return uv.x >= 0.0 && uv.y >= 0.0 && uv.x <= 1.0 && uv.y <= 1.0; }

        int codeAt(vec2 uv)
        {
            if (!inside(uv)) return 0;
            vec3 c = texture(outlineSource, uv).rgb;
            float m = max(c.r, max(c.g, c.b));
            if (m < 0.5) return 0;
            return c.r >= m ? 1 : (c.g >= m ? 2 : 3);
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            int reach = int(ceil(thickness + 1.0));
            if (pass == 0)
            {
                int code = codeAt(uv);
                vec4 here = texture(outlineSource, uv);
                for (int i = 0; i < 8 && code != 0; i++)
                {
                    float a = 0.78539816 * float(i);
                    int other = codeAt(uv + vec2(cos(a), sin(a)) * texel * 1.5);
                    if (other != 0 && other != code) { here = vec4(0.0); break; }
                }
                finalColor = here;
                return;
            }
            if (pass == 2)
            {
                int best = 255, near = 0;
                for (int d = 0; d <= reach; d++)
                {
                    int c = codeAt(uv + vec2(float(d) * texel.x, 0.0));
                    if (c == 0) c = codeAt(uv - vec2(float(d) * texel.x, 0.0));
                    if (c != 0) { best = d; near = c; break; }
                }
                finalColor = vec4(float(best) / 255.0, float(near) / 255.0, 0.0, 1.0);
                return;
            }
            vec3 own = texture(outlineSource, uv).rgb;
            float cover = max(own.r, max(own.g, own.b));
            if (cover > 0.99)
            {
                float fill = clamp(fillAmount * fillColor.a, 0.0, 1.0);
                if (blendOut != 0)
                {
                    if (fill <= 0.0) discard;
                    finalColor = vec4(fillColor.rgb, fill);
                    return;
                }
                vec4 kept = texture(texture0, uv);
                finalColor = vec4(mix(kept.rgb, fillColor.rgb, fill), kept.a);
                return;
            }
            float best = float(reach) + 1.0;
            int near = 0;
            // a silhouette's smoothed rim is the line's first pixel
            if (cover > 0.02) { best = 0.0; near = own.r >= cover ? 1 : (own.g >= cover ? 2 : 3); }
            for (int dy = -reach; dy <= reach && best > 0.0; dy++)
            {
                vec2 at = uv + vec2(0.0, float(dy) * texel.y);
                if (!inside(at)) continue;
                vec2 found = texture(searchSource, at).rg * 255.0;
                int c = int(found.y + 0.5);
                if (c == 0) continue;
                // from this pixel's centre to the near edge of the silhouette pixel
                float d = max(length(vec2(floor(found.x + 0.5), float(dy))) - 0.5, 0.5);
                if (d < best) { best = d; near = c; }
            }
            vec4 line = near == 1 ? lineColor0 : (near == 2 ? lineColor1 : lineColor2);
            float weight = near == 0 ? 0.0 : clamp(thickness + 0.5 - best, 0.0, 1.0) * clamp(intensity, 0.0, 1.0) * line.a;
            // laid over the picture by blending, which keeps its alpha: nothing to read of it
            if (blendOut != 0)
            {
                if (weight <= 0.0) discard;
                finalColor = vec4(line.rgb, weight);
                return;
            }
            vec4 src = texture(texture0, uv);
            finalColor = vec4(mix(src.rgb, line.rgb, weight), src.a);
        }
        """;
}
