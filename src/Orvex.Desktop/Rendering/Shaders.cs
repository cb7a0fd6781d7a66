namespace Orvex.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. World positions, normals and the sun direction are in the scene frame; only
/// the view matrices mirror into OpenGL's frame (see <see cref="GlSpace"/>).
/// </summary>
internal static class Shaders
{
    /// <summary>Instanced: every draw carries its instances' world matrices and material colours (see <see cref="InstancedDraw"/>).</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceEmission;

        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragEmission;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            // The inverse transpose of a rotation with scale: each axis divided by its squared length.
            mat3 m = mat3(instanceModel);
            m[0] /= max(dot(m[0], m[0]), 1e-20);
            m[1] /= max(dot(m[1], m[1]), 1e-20);
            m[2] /= max(dot(m[2], m[2]), 1e-20);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * instanceColor;
            fragEmission = instanceEmission.rgb;
            fragNormal = normalize(m * vertexNormal);
            gl_Position = viewProjection * world;
            // Flat map layers lie centimetres apart; far away that is less than the depth buffer
            // resolves. Each depth layer moves the surface 8 steps of a 24-bit buffer toward the eye,
            // the same at every distance, so the layers keep their order however far they are.
            gl_Position.z -= instanceEmission.w * 9.5367e-7 * gl_Position.w;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragEmission;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform int unlit;
        uniform int receiveShadows;
        uniform int shadowsOn;
        uniform float shadowTexel;
        uniform float shadowBias;          // one shadow texel in the depth map's units
        uniform float shadowNormalOffset;  // one shadow texel in metres
        uniform mat4 lightVP;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;       // start, end distance from the eye

        out vec4 finalColor;

        // 1 where the shadow map at this texel offset sees nothing nearer the sun than depth z.
        float lit(vec2 uv, float z, float dx, float dy)
        {
            return z > texture(shadowMap, uv + vec2(dx, dy) * shadowTexel).r ? 0.0 : 1.0;
        }

        float sunVisibility(vec3 n, float ndl)
        {
            // The sample point moves off the surface along its normal, more so the more the surface
            // turns from the sun: this keeps steep faces free of acne without detaching shadows.
            vec3 offset = n * shadowNormalOffset * (1.5 + 2.0 * (1.0 - ndl));
            vec4 light = lightVP * vec4(fragPosition + offset, 1.0);
            vec3 p = light.xyz / light.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
                return 1.0;
            float z = p.z - shadowBias * 1.5;
            // The four corners of the 3 × 3 texel block first. Where they agree, the surface lies wholly
            // in light or in shadow here and the five taps between them would not show; only along
            // shadow edges does the whole block filter the edge.
            float corners = lit(p.xy, z, -1.0, -1.0) + lit(p.xy, z, 1.0, -1.0) + lit(p.xy, z, -1.0, 1.0) + lit(p.xy, z, 1.0, 1.0);
            if (corners == 0.0 || corners == 4.0)
                return corners * 0.25;
            float rest = lit(p.xy, z, 0.0, 0.0) + lit(p.xy, z, -1.0, 0.0) + lit(p.xy, z, 1.0, 0.0) + lit(p.xy, z, 0.0, -1.0) + lit(p.xy, z, 0.0, 1.0);
            return (corners + rest) / 9.0;
        }

        // Light beyond 0.8 rolls off toward 1 instead of clipping, so that bright surfaces in full
        // sun keep their shading and hue.
        vec3 rollOff(vec3 c)
        {
            vec3 soft = 0.8 + 0.2 * (1.0 - exp(-(c - 0.8) / 0.2));
            return mix(c, soft, step(0.8, c));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                // The mirrored view makes OpenGL call the scene's front faces back faces; a face seen
                // from behind (double-sided materials) turns its normal toward the eye.
                vec3 n = normalize(fragNormal);
                if (gl_FrontFacing)
                    n = -n;
                float ndl = max(dot(n, -sunDirection), 0.0);
                float visible = (shadowsOn == 1 && receiveShadows == 1 && ndl > 0.0) ? sunVisibility(n, ndl) : 1.0;
                rgb = base.rgb * (ambient + sunColor * ndl * visible);
            }
            rgb = rollOff(rgb + fragEmission);
            float dist = length(fragPosition - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1.0), 0.0, 1.0);
            rgb = mix(rgb, fogColor, fog * fog);
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 viewProjection;
        void main()
        {
            gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;
}
