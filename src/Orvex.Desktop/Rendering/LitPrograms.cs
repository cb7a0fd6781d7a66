using System.Numerics;
using Raylib_cs;

namespace Orvex.Desktop.Rendering;

/// <summary>What lights a frame: the same for every lit program.</summary>
internal readonly record struct FrameLight
{
    public Vector3 SunDirection { get; init; }
    public Vector3 SunColor { get; init; }
    public Vector3 Ambient { get; init; }
    public Vector3 Eye { get; init; }
    public Vector3 FogColor { get; init; }

    /// <summary>Start and end of the fog, metres from the eye.</summary>
    public Vector2 FogRange { get; init; }

    /// <summary>2 / the viewport's width and height, and tan of half the view's horizontal and vertical angle.</summary>
    public Vector4 EyeRays { get; init; }

    public Matrix4x4 ViewProjection { get; init; }
    public Matrix4x4 LightViewProjection { get; init; }

    /// <summary>One shadow texel in the depth map's units, and in metres.</summary>
    public float ShadowBias { get; init; }
    public float ShadowNormalOffset { get; init; }
}

/// <summary>
/// The lit program in each of its variants (see <see cref="SurfaceVariant"/>), compiled when first
/// drawn with. Each frame's light goes into a program the first time the frame uses it. Main thread,
/// with the window open.
/// </summary>
internal sealed unsafe class LitPrograms : IDisposable
{
    /// <summary>The texture unit the shadow map is bound to while the lit passes draw.</summary>
    public const int ShadowSlot = 10;

    private readonly Program?[] _programs = new Program?[8];
    private FrameLight _light;
    private int _frame;
    private Program? _current;

    /// <summary>The light of the frame about to be drawn.</summary>
    public void SetFrame(in FrameLight light)
    {
        _light = light;
        _frame++;
        _current = null;
    }

    /// <summary>Makes the variant's program current, with this frame's light and the surface's sidedness.</summary>
    public void Use(SurfaceVariant variant, bool doubleSided)
    {
        var program = _programs[(int)variant] ??= new Program(variant);
        if (program != _current)
        {
            Rlgl.EnableShader(program.Shader.Id);
            _current = program;
        }
        if (program.Frame != _frame)
        {
            program.Frame = _frame;
            program.SetLight(_light);
        }
        var sided = doubleSided ? 1 : 0;
        if (program.DoubleSided != sided)
        {
            program.DoubleSided = sided;
            Rlgl.SetUniform(program.DoubleSidedAt, &sided, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Forgets which program is current (after other programs drew).</summary>
    public void Reset() => _current = null;

    public void Dispose()
    {
        foreach (var p in _programs)
        {
            if (p is not null)
                Raylib.UnloadShader(p.Shader);
        }
        Array.Clear(_programs);
        _current = null;
    }

    private sealed class Program
    {
        private readonly int _sunDirection;
        private readonly int _sunColor;
        private readonly int _ambient;
        private readonly int _viewPos;
        private readonly int _fogColor;
        private readonly int _fogRange;
        private readonly int _eyeRays;
        private readonly int _viewProjection;
        private readonly int _lightViewProjection;
        private readonly int _shadowBias;
        private readonly int _shadowNormalOffset;

        public Program(SurfaceVariant variant)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(variant), Shaders.LitFragment(variant));
            _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            _eyeRays = Raylib.GetShaderLocation(Shader, "eyeRays");
            _viewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
            _lightViewProjection = Raylib.GetShaderLocation(Shader, "lightVP");
            _shadowBias = Raylib.GetShaderLocation(Shader, "shadowBias");
            _shadowNormalOffset = Raylib.GetShaderLocation(Shader, "shadowNormalOffset");
            DoubleSidedAt = Raylib.GetShaderLocation(Shader, "doubleSided");
            Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "texture0"), 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
        }

        public Shader Shader { get; }

        public int DoubleSidedAt { get; }

        /// <summary>The frame whose light the program holds, and the sidedness last set.</summary>
        public int Frame { get; set; } = -1;

        public int DoubleSided { get; set; }

        /// <summary>Sets the light's uniforms; the program is current. A uniform the variant lacks is skipped by GL.</summary>
        public void SetLight(in FrameLight l)
        {
            Vec3(_sunDirection, l.SunDirection);
            Vec3(_sunColor, l.SunColor);
            Vec3(_ambient, l.Ambient);
            Vec3(_viewPos, l.Eye);
            Vec3(_fogColor, l.FogColor);
            var fog = l.FogRange;
            Rlgl.SetUniform(_fogRange, &fog, (int)ShaderUniformDataType.Vec2, 1);
            var rays = l.EyeRays;
            Rlgl.SetUniform(_eyeRays, &rays, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniformMatrix(_viewProjection, l.ViewProjection);
            Rlgl.SetUniformMatrix(_lightViewProjection, l.LightViewProjection);
            Float(_shadowBias, l.ShadowBias);
            Float(_shadowNormalOffset, l.ShadowNormalOffset);
        }

        private static void Vec3(int at, Vector3 v) => Rlgl.SetUniform(at, &v, (int)ShaderUniformDataType.Vec3, 1);

        private static void Float(int at, float v) => Rlgl.SetUniform(at, &v, (int)ShaderUniformDataType.Float, 1);
    }
}
