using System.Numerics;

namespace Orvex;

/// <summary>A screen label that a <see cref="LabelLayout"/> places.</summary>
public interface IPlacedLabel
{
    /// <summary>
    /// Where the label's anchor goes this frame (screen pixels from the bottom-left corner; moved from
    /// the asked point only to keep the label inside the window) and how opaque it is, 0 to 1.
    /// </summary>
    void Place(Vector2 anchor, float alpha);
}

/// <summary>
/// Places screen labels so that no two overlap and none leaves the window. Each frame every label
/// that wants to be seen asks with its anchor, its box around the anchor, its depth and its age; then
/// <see cref="Resolve"/> takes them in order (labels already shown, and labels asking for the first
/// time, before labels that have lost their place, so that what is on screen stays put yet a new event
/// is not kept out by an older one; within each, the nearer; among labels about as near, the newer)
/// and gives each the first free place or none. A label that loses its place fades out; one that gains it fades in once it has been
/// hidden for <see cref="MinHiddenSeconds"/> and has <see cref="Gap"/> pixels of room, so that a label
/// on the edge of a collision does not flicker from one frame to the next. Main thread.
/// </summary>
public sealed class LabelLayout
{
    /// <summary>Room a hidden label needs around it before it shows again, in pixels.</summary>
    public const float Gap = 6f;

    /// <summary>Time for a label to fade fully in or out.</summary>
    public const float FadeSeconds = 0.15f;

    /// <summary>Shortest time a label stays hidden once it has lost its place.</summary>
    public const float MinHiddenSeconds = 0.4f;

    /// <summary>Depths within this ratio of each other count as equally near, and the newer label goes first.</summary>
    public const float DepthStep = 1.15f;

    private readonly List<Candidate> _candidates = [];
    private readonly List<Rect> _placed = [];
    private readonly List<Rect> _kept = [];
    private readonly Dictionary<IPlacedLabel, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<IPlacedLabel> _gone = [];
    private readonly Comparison<Candidate> _order;
    private int _frame;

    public LabelLayout() => _order = Compare;

    /// <summary>Labels asking this frame, so far.</summary>
    public int Count => _candidates.Count;

    /// <summary>
    /// Asks for a place this frame. <paramref name="boxMin"/> and <paramref name="boxMax"/> are the
    /// label's corners relative to its anchor, in pixels; <paramref name="depth"/> is the distance of
    /// what it labels along the view, <paramref name="age"/> any number that grows with newness (a
    /// creation count). A label asks again every frame it wants to be seen; one that stops asking is
    /// forgotten and starts hidden when it asks again.
    /// </summary>
    public void Submit(IPlacedLabel label, Vector2 anchor, Vector2 boxMin, Vector2 boxMax, float depth, long age)
    {
        ArgumentNullException.ThrowIfNull(label);
        // A label asking for the first time competes with the shown ones; one that has lost its place waits behind them.
        _candidates.Add(new Candidate(label, anchor, boxMin, boxMax, depth, age, !_states.TryGetValue(label, out var s) || s.Shown));
    }

    /// <summary>Keeps a screen box (pixels from the bottom-left corner) free of labels at the next <see cref="Resolve"/>: a panel drawn over the labels.</summary>
    public void KeepClear(Rect box) => _kept.Add(box);

    /// <summary>Whether a label holds a place (it may still be fading in).</summary>
    public bool IsShown(IPlacedLabel label) => _states.TryGetValue(label, out var s) && s.Shown;

    /// <summary>
    /// Places every label asked for since the last call inside a window of <paramref name="window"/>
    /// pixels, advances the fades by <paramref name="deltaSeconds"/>, and tells each label its place.
    /// </summary>
    public void Resolve(Vector2 window, float deltaSeconds)
    {
        _frame++;
        _placed.Clear();
        _placed.AddRange(_kept);
        _kept.Clear();
        _candidates.Sort(_order);
        var step = FadeSeconds > 0 ? deltaSeconds / FadeSeconds : 1f;
        foreach (var c in _candidates)
        {
            if (!_states.TryGetValue(c.Label, out var state))
            {
                state = new State { HiddenFor = MinHiddenSeconds };
                _states[c.Label] = state;
            }
            else if (state.Frame == _frame)
                continue; // asked twice before one placement: the first request stands
            state.Frame = _frame;
            var fits = TryFit(c, window, out var box);
            if (fits && !state.Shown)
                fits = state.HiddenFor >= MinHiddenSeconds && IsFree(box.Grow(Gap));
            else if (fits)
                fits = IsFree(box);
            if (fits)
                _placed.Add(box);
            if (fits != state.Shown)
                state.HiddenFor = 0;
            else if (!fits)
                state.HiddenFor += deltaSeconds;
            state.Shown = fits;
            state.Anchor = box.Min - c.BoxMin;
            state.Alpha = Math.Clamp(state.Alpha + (fits ? step : -step), 0f, 1f);
            c.Label.Place(state.Anchor, state.Alpha);
        }
        _candidates.Clear();
        foreach (var (label, state) in _states)
        {
            if (state.Frame != _frame)
                _gone.Add(label);
        }
        foreach (var label in _gone)
            _states.Remove(label);
        _gone.Clear();
    }

    /// <summary>The label's box moved inside the window; false when its anchor is off the window or behind the eye.</summary>
    private static bool TryFit(in Candidate c, Vector2 window, out Rect box)
    {
        box = new Rect(c.Anchor + c.BoxMin, c.Anchor + c.BoxMax);
        var shift = new Vector2(Shift(box.Min.X, box.Max.X, window.X), Shift(box.Min.Y, box.Max.Y, window.Y));
        box = new Rect(box.Min + shift, box.Max + shift);
        return c.Anchor.X >= 0 && c.Anchor.Y >= 0 && c.Anchor.X <= window.X && c.Anchor.Y <= window.Y && c.Depth > 0;

        static float Shift(float min, float max, float size) =>
            min < 0 ? -min : max > size ? MathF.Max(size - max, -min) : 0f;
    }

    private bool IsFree(Rect box)
    {
        foreach (var p in _placed)
        {
            if (p.Overlaps(box))
                return false;
        }
        return true;
    }

    private static int Compare(Candidate a, Candidate b)
    {
        if (a.Standing != b.Standing)
            return a.Standing ? -1 : 1;
        var byDepth = DepthClass(a.Depth).CompareTo(DepthClass(b.Depth));
        if (byDepth != 0)
            return byDepth;
        var byAge = b.Age.CompareTo(a.Age);
        return byAge != 0 ? byAge : a.Depth.CompareTo(b.Depth);
    }

    private static int DepthClass(float depth) =>
        depth > 1f ? (int)MathF.Floor(MathF.Log(depth) / MathF.Log(DepthStep)) : 0;

    private readonly record struct Candidate(IPlacedLabel Label, Vector2 Anchor, Vector2 BoxMin, Vector2 BoxMax, float Depth, long Age, bool Standing);

    /// <summary>A screen box in pixels; boxes that only touch do not overlap.</summary>
    public readonly record struct Rect(Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Rect o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;

        public Rect Grow(float by) => new(Min - new Vector2(by), Max + new Vector2(by));
    }

    private sealed class State
    {
        public bool Shown;
        public float Alpha;
        public float HiddenFor;
        public Vector2 Anchor;
        public int Frame;
    }
}
