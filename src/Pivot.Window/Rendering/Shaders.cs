namespace Pivot.Window;

/// <summary>
/// The GLSL programs of the renderer. Positions, normals and lighting are in world space (the
/// left-handed world's mirror sits in the view matrix, after <c>matModel</c>).
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Vertex stage of the lit programs: world position and normal for the fragment stage, and
    /// where the point falls in the shadow maps. The sun's projection is orthographic, so that
    /// place is exact when interpolated, and a software rasterizer saves a matrix product a pixel.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;  // on (0/1), strength, texel size in world units, filter radius in texels
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec3 fragShadow;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            // Normal offset: look the depth up a little way out of the surface, more where the sun
            // grazes it; together with the slope-scaled bias of the shadow pass this keeps lit
            // faces free of acne without lifting shadows off their casters.
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 p = fragWorld + n * (shadowParams.z * (0.6 + 1.4 * (1.0 - ndl)));
            fragShadow = (lightVP * vec4(p, 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Toy-like lighting: a sun with a soft shadow (two to four filtered depth-compare lookups in
    /// one map, which holds the still and the moving casters), ambient from a bright sky and a
    /// darker ground, a Blinn-Phong highlight, a rim of light on the outline, a soft shoulder for
    /// bright colours, and haze with distance.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        uniform vec4 surface;       // specular, shininess, rim, metallic
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform int ortho;
        uniform vec4 fogColor;      // rgb; a = 1 when fog is on
        uniform vec2 fogRange;      // start, end along the view
        uniform vec4 shadowParams;  // on (0/1), strength, texel size in world units, filter radius in texels
        out vec4 finalColor;

        // Four filtered lookups on a square around the point: each blends a 2 × 2 block of
        // compares, so together they weigh a 3 × 3 block with soft falloff. Two opposite
        // corners that agree (wholly lit or wholly shaded, as almost everywhere but at an
        // edge) settle it: on a GPU the other two are looked up only near an edge. (llvmpipe
        // runs the branch under a mask, so it pays for all four; two alone leave a speckled
        // penumbra.)
        float filtered(sampler2DShadow map, vec3 c, vec2 o)
        {
            float sum = texture(map, vec3(c.xy + vec2(-o.x, -o.y), c.z))
                      + texture(map, vec3(c.xy + vec2( o.x,  o.y), c.z));
            if (sum == 0.0 || sum == 2.0) return sum * 0.5;
            sum += texture(map, vec3(c.xy + vec2( o.x, -o.y), c.z))
                 + texture(map, vec3(c.xy + vec2(-o.x,  o.y), c.z));
            return sum * 0.25;
        }

        float sunVisible()
        {
            vec3 c = fragShadow;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            vec2 o = shadowParams.w / vec2(textureSize(shadowMap, 0));
            return filtered(shadowMap, c, o);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 color;
            if (unlit == 1)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 l = -lightDir;
                vec3 v = ortho == 1 ? -viewDir : normalize(viewPos - fragWorld);
                float ndl = max(dot(n, l), 0.0);
                float lit = 1.0;
                if (shadowParams.x > 0.5 && ndl > 0.0) lit = mix(1.0, sunVisible(), shadowParams.y);
                float sun = ndl * lit;
                float metallic = surface.w;
                vec3 sky = ambient * mix(0.62, 1.12, n.y * 0.5 + 0.5);
                vec3 diffuse = base.rgb * (1.0 - 0.55 * metallic);
                color = diffuse * (sky + lightColor * sun);
                vec3 h = normalize(l + v);
                float highlight = ndl > 0.0 && surface.x > 0.0 ? pow(max(dot(n, h), 0.0), surface.y) * surface.x * lit : 0.0;
                color += mix(vec3(1.0), base.rgb, metallic) * lightColor * highlight;
                float edge = 1.0 - max(dot(n, v), 0.0);
                float rim = edge * edge * edge * surface.z;
                color += rim * (ambient + 0.35 * lightColor) * mix(vec3(1.0), base.rgb, 0.5);
                // A soft shoulder on the brightest channel, applied to all three: sunlit colours
                // keep their hue and saturation instead of clipping to white.
                float peak = max(color.r, max(color.g, color.b));
                if (peak > 0.75) color *= (0.75 + 0.25 * (1.0 - exp((0.75 - peak) * 4.0))) / peak;
            }
            if (fogColor.a > 0.5)
            {
                float depth = dot(fragWorld - viewPos, viewDir);
                float f = clamp((depth - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                color = mix(color, fogColor.rgb, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>The plain program (with <see cref="LitVertex"/>), for when the lit one cannot be built: one light plus ambient, material colour × texture.</summary>
    public const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 light = unlit == 1 ? vec3(1.0) : ambient + lightColor * max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>The shadow pass: depth only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Copies depths between two maps of one size: a quad over the texels to copy, each writing the
    /// depth of the same texel of the source (a depth texture without comparison, on unit 0).
    /// </summary>
    public const string CopyDepthFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            gl_FragDepth = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).r;
            finalColor = vec4(1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
