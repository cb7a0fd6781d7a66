using Orvex.Engine;

namespace Orvex.Analysis;

/// <summary>
/// Paints the participants' models in the registry's colour scheme, so that near and far (the
/// markers) agree: under any scheme but the default each model's paint takes one of a few shared
/// materials, the scheme's colour in <see cref="Steps"/> steps; under the default it gets its own
/// material back. Members are visited in turns, a share of them each frame, so a frame never pays
/// for all; a model is repainted only when its step changes. Main thread.
/// </summary>
public sealed class SchemePainter : Component
{
    /// <summary>Steps of a scale, so that models share a few materials.</summary>
    public const int Steps = 16;

    /// <summary>Every member is visited once in this many frames.</summary>
    public const int Turns = 8;

    public TrafficMembers? trafficMembers;

    // Each pooled model's paint renderer (none: it has none), and the material it came with.
    private readonly Dictionary<Member, MeshRenderer?> _paint = [];
    private readonly Dictionary<MeshRenderer, Material> _own = [];
    private readonly Dictionary<(ColourBy, int), Material> _materials = [];
    private readonly HashSet<Material> _ours = [];
    private int _turn;
    // Renderers wearing one of the scheme's materials: under the default scheme with none, nothing to do.
    private int _painted;

    /// <summary>The step of a member's colour under <paramref name="scheme"/>: a ramp step, or past the ramp for the fixed colours.</summary>
    public static int StepOf(ColourBy scheme, Member m, long now)
    {
        switch (scheme)
        {
            case ColourBy.Speed:
                return m.prevFrame is { } f ? Step(float.IsFinite(f.spd) ? f.spd / ParticipantColours.SpeedScaleMaxKmh : 0f) : Steps;
            case ColourBy.DataAge:
                return m.lastFrameTime == 0 ? Steps : Step(Math.Max(0, now - m.lastFrameTime) / (ParticipantColours.AgeScaleMaxSeconds * 1000f));
            case ColourBy.Source:
                return m.prevFrame is null ? Steps : m.prevFrame.prediction ? Steps + 1 : Steps + 2;
            default:
                return -1;
        }
    }

    protected override void OnUpdate() => Step();

    /// <summary>One frame's turn: the share of the members due this frame repainted as needed.</summary>
    internal void Step()
    {
        if (trafficMembers is null)
            return;
        var scheme = trafficMembers.colourBy;
        if (scheme == ColourBy.Type && _painted == 0)
            return;
        var now = Scene.Clock.NowUnixMs;
        var turn = _turn++ % Turns;
        var i = 0;
        foreach (var m in trafficMembers.members.Values)
        {
            if (i++ % Turns != turn)
                continue;
            // A faded model keeps the look of its run-out data; it is painted again once live.
            if (m.IsDrawnStale || Paint(m) is not { } renderer)
                continue;
            var current = renderer.SharedMaterial;
            if (scheme == ColourBy.Type)
            {
                if (current is not null && _ours.Contains(current) && _own.TryGetValue(renderer, out var own))
                {
                    renderer.SharedMaterial = own;
                    _painted--;
                }
                continue;
            }
            var wanted = MaterialOf(scheme, StepOf(scheme, m, now));
            if (current == wanted)
                continue;
            if (current is not null && !_ours.Contains(current))
            {
                _own[renderer] = current;
                _painted++;
            }
            renderer.SharedMaterial = wanted;
        }
    }

    private static int Step(float t) => t > 0f ? Math.Min(Steps - 1, (int)(t * (Steps - 1) + 0.5f)) : 0;

    private MeshRenderer? Paint(Member m)
    {
        if (_paint.TryGetValue(m, out var renderer))
            return renderer;
        var t = m.SceneObject.Transform;
        for (var c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c).SceneObject;
            if (child.Name == "paint")
            {
                renderer = child.GetComponent<MeshRenderer>();
                break;
            }
        }
        // Models the pool has destroyed since are forgotten now and then.
        if (_paint.Count >= 2 * trafficMembers!.members.Count + 1024)
        {
            foreach (var dead in _paint.Keys.Where(k => k.IsDestroyed).ToList())
            {
                if (!_paint.Remove(dead, out var r) || r is null)
                    continue;
                if (r.SharedMaterial is { } worn && _ours.Contains(worn))
                    _painted--;
                _own.Remove(r);
            }
        }
        _paint[m] = renderer;
        return renderer;
    }

    private Material MaterialOf(ColourBy scheme, int step)
    {
        if (_materials.TryGetValue((scheme, step), out var material))
            return material;
        var color = step switch
        {
            < Steps => ParticipantColours.OnRamp((float)step / (Steps - 1)),
            Steps => ParticipantColours.NoDataColor,
            Steps + 1 => ParticipantColours.PredictedColor,
            _ => ParticipantColours.MeasuredColor,
        };
        material = new Material($"scheme-{scheme}-{step}") { Color = color };
        _materials[(scheme, step)] = material;
        _ours.Add(material);
        return material;
    }
}
