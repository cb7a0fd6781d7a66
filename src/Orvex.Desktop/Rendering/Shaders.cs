/*
 * Supplies the GLSL text for three vertex and fragment pairs: lit surfaces, sun depth and trails.
 * The lit pair is assembled on request from a header of defines, chosen by the SurfaceVariant
 * flags, and a shared body, while the depth and trail pairs are fixed constants. SceneRenderer
 * first runs the depth pair with the sun's matrix to fill the shadow map, and shadowed lit
 * variants then compare against that map. Both stages of a pair must agree on their in and out
 * names, and the C# side finds uniforms by name, so a rename has to be made on both sides.
 */
namespace Orvex.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. World positions, normals and the sun direction are in the scene frame; only
/// the view matrices mirror into OpenGL's frame (see <see cref="GlSpace"/>).
/// </summary>
internal static class Shaders
{
    /// <summary>The lit program's source with the given surface switches compiled in.</summary>
    public static string LitVertex(SurfaceVariant variant) => Header(variant) + LitVertexBody;

    /// <summary>
    /// Pass the same variant here as to LitVertex, because the defines decide which values travel
    /// between the stages: a fragment stage built with SHADOWED reads fragLight, which only a
    /// vertex stage built with SHADOWED writes. Lit | Textured, for example, yields the version
    /// line, then LIT, then TEXTURED, then the body. The header must come first, since GLSL wants
    /// its version line ahead of any code, which is why the bodies carry none. Shadowed needs Lit
    /// beside it: the shadow code uses the normal and sunDirection, which exist only under LIT.
    /// </summary>
    public static string LitFragment(SurfaceVariant variant) => Header(variant) + LitFragmentBody;

    // The switches are compiled in rather than branched on at run time: a software rasterizer runs
    // both sides of every branch for each block of pixels, so code behind a switch that is off would
    // still cost its full price there.
    private static string Header(SurfaceVariant variant) =>
        "#version 330\n"
        + (variant.HasFlag(SurfaceVariant.Lit) ? "#define LIT\n" : "")
        + (variant.HasFlag(SurfaceVariant.Shadowed) ? "#define SHADOWED\n" : "")
        + (variant.HasFlag(SurfaceVariant.Textured) ? "#define TEXTURED\n" : "");

    /// <summary>Instanced: every draw carries its instances' world matrices and material colours (see <see cref="InstancedDraw"/>).</summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceEmission;

        uniform mat4 viewProjection;
        out vec4 fragColor;
        flat out vec3 fragEmission;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef LIT
        uniform vec3 sunDirection;
        out float fragSun;           // the normal's cosine to the sun, for the face's front as the scene sees it
        #endif
        #ifdef SHADOWED
        uniform mat4 lightVP;
        uniform vec3 viewPos;
        uniform float shadowNormalOffset;  // one shadow texel in metres
        uniform int doubleSided;
        out vec3 fragLight;
        #endif

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragColor = vertexColor * instanceColor;
            fragEmission = instanceEmission.rgb;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef LIT
            // The inverse transpose of a rotation with scale: each axis divided by its squared length.
            mat3 m = mat3(instanceModel);
            m[0] /= max(dot(m[0], m[0]), 1e-20);
            m[1] /= max(dot(m[1], m[1]), 1e-20);
            m[2] /= max(dot(m[2], m[2]), 1e-20);
            vec3 normal = normalize(m * vertexNormal);
            // The sun is one direction, so on a flat face this is the same at every vertex and
            // interpolates exactly; it spares every pixel the normal's interpolation and length.
            fragSun = dot(normal, -sunDirection);
        #endif
        #ifdef SHADOWED
            // Where the shadow map is read: off the surface along its normal (on the eye's side for a
            // face seen from behind), more so the more the surface turns from the sun, which keeps
            // steep faces free of acne without detaching shadows. The sun's projection is orthographic,
            // so this place is an affine function of the position and interpolates exactly.
            vec3 n = normal;
            if (doubleSided == 1 && dot(n, viewPos - world.xyz) < 0.0)
                n = -n;
            float ndl = max(dot(n, -sunDirection), 0.0);
            vec4 light = lightVP * vec4(world.xyz + n * shadowNormalOffset * (1.5 + 2.0 * (1.0 - ndl)), 1.0);
            fragLight = light.xyz / light.w * 0.5 + 0.5;
        #endif
            gl_Position = viewProjection * world;
            // Flat map layers lie centimetres apart; far away that is less than the depth buffer
            // resolves. Each depth layer moves the surface 8 steps of a 24-bit buffer toward the eye,
            // the same at every distance, so the layers keep their order however far they are.
            gl_Position.z -= instanceEmission.w * 9.5367e-7 * gl_Position.w;
        }
        """;

    /// <summary>
    /// The order of steps matters: sunlight and ambient scale the base colour, emission is added
    /// unshaded, the sum is rolled off, and fog comes last so that it hides glowing surfaces too.
    /// Unlit variants skip only the lighting. Alpha passes through unfogged. fragSun arrives
    /// unclamped because its sign is flipped here by facing; clamping it earlier would leave back
    /// faces dark. In rollOff 0.8 stays 0.8, so there is no visible step, and 1.0 becomes about
    /// 0.926. With a fog range of 300 to 1000, a distance of 650 gives 0.5, squared to a quarter
    /// fog.
    /// </summary>
    private const string LitFragmentBody = """
        in vec4 fragColor;
        flat in vec3 fragEmission;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef LIT
        in float fragSun;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        #endif
        #ifdef SHADOWED
        in vec3 fragLight;           // xy: place in the shadow map, z: depth seen from the sun
        uniform sampler2DShadow shadowMap;
        uniform float shadowBias;    // one shadow texel in the depth map's units
        #endif
        uniform vec3 fogColor;
        uniform vec2 fogRange;       // start, end distance from the eye
        uniform vec4 eyeRays;        // xy: 2 / viewport size; zw: the ray's x and y at unit depth, at the viewport's corner

        out vec4 finalColor;

        #ifdef SHADOWED
        // The share of the sun this point gets: one filtered depth comparison, which weighs the four
        // texels nearest to the point and so softens shadow edges over a texel. (Four such lookups
        // around the point, a 3 × 3 texel block, looked the same and cost a software GL a sixth of
        // its pixel work.) Outside the map there is sun.
        float sunVisibility()
        {
            vec3 p = fragLight;
            float z = p.z - shadowBias * 1.5;
            float lit = texture(shadowMap, vec3(p.xy, z));
            bool inside = p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0;
            return inside ? lit : 1.0;
        }
        #endif

        // Light beyond 0.8 rolls off toward 1 instead of clipping, so that bright surfaces in full
        // sun keep their shading and hue.
        vec3 rollOff(vec3 c)
        {
            vec3 soft = 0.8 + 0.2 * (1.0 - exp(-(c - 0.8) / 0.2));
            return mix(c, soft, step(0.8, c));
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #else
            vec4 base = fragColor;
        #endif
            vec3 rgb = base.rgb;
        #ifdef LIT
            // The mirrored view makes OpenGL call the scene's front faces back faces; a face seen
            // from behind (double-sided materials) turns its normal toward the eye.
            float ndl = max(gl_FrontFacing ? -fragSun : fragSun, 0.0);
        #ifdef SHADOWED
            ndl *= sunVisibility();
        #endif
            rgb = base.rgb * (ambient + sunColor * ndl);
        #endif
            rgb = rollOff(rgb + fragEmission);
            // The distance from the eye, from the pixel and its depth alone: at depth w the ray through
            // this pixel has gone w times the length of its direction at unit depth.
            vec2 ndc = gl_FragCoord.xy * eyeRays.xy - 1.0;
            float dist = length(vec3(ndc * eyeRays.zw, 1.0)) / gl_FragCoord.w;
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1.0), 0.0, 1.0);
            rgb = mix(rgb, fogColor, fog * fog);
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// Instance matrices enter at location 10, as in the lit vertex stage, so the same
    /// InstancedDraw buffers feed both; a mat4 fills locations 10 to 13. Colours are not read,
    /// which matches the shadow pass drawing with withColors false. viewProjection is the sun's
    /// projection times view, the same product the lit pass receives as its light matrix. The world
    /// position must be computed as it is there, or shadows would shift away from their casters.
    /// The lit stage's small depth shift per layer is not applied here.
    /// </summary>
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

    /// <summary>
    /// Empty because the pass needs only depth, which the GL writes from the interpolated position
    /// without any help from the fragment stage. No texture is sampled, so a caster throws the
    /// shadow of its whole geometry, whatever its texture's alpha says.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;
    /// <summary>A trail's line: lifted off the ground, its colour fading from the newest report to nothing at the trail's length.</summary>
    public const string TrailVertex = """
        #version 330
        in vec3 vertexPosition;
        in float vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform float now;
        uniform float trailLength;
        uniform float lift;
        out vec4 color;
        void main()
        {
            float left = 1.0 - (now - vertexTexCoord) / trailLength;
            color = vec4(vertexColor.rgb, vertexColor.a * clamp(left, 0.0, 1.0));
            gl_Position = viewProjection * vec4(vertexPosition + vec3(0.0, lift, 0.0), 1.0);
        }
        """;

    /// <summary>
    /// Discarding leaves both colour and depth untouched, so the faded tail cannot hide what is
    /// drawn after it. The alpha comes from the vertex stage: with now 100, trailLength 60 and a
    /// vertex stamped 70, half the vertex's alpha remains. An opaque trail is therefore cut in its
    /// last 2 per cent, and one of alpha 0.5 in its last 4. The fade is clamped per vertex and
    /// interpolated between, so a segment reaching past the trail's length fades out only at its
    /// older end.
    /// </summary>
    public const string TrailFragment = """
        #version 330
        in vec4 color;
        out vec4 finalColor;
        void main()
        {
            if (color.a < 0.02)
                discard;
            finalColor = color;
        }
        """;

}

/// <summary>Switches of the lit program, each compiled into a program of its own.</summary>
[Flags]
internal enum SurfaceVariant
{
    /// <summary>Neither sun nor ambient light: the colour as it is, fogged.</summary>
    Unlit = 0,

    /// <summary>Sun and ambient light.</summary>
    Lit = 1,

    /// <summary>The sun's shadow map darkens what lies in shadow (with <see cref="Lit"/>).</summary>
    Shadowed = 2,

    /// <summary>The material's texture modulates its colour.</summary>
    Textured = 4,
}
