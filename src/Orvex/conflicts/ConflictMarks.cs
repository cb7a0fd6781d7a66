using System.Globalization;
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Draws the conflicts the watch selects: for each, a line on the ground between the two participants
/// in the colour of its level (red, amber, yellow), a ring around each of them, and a label such as
/// "TTC 2.1 s · 14 m" on a badge of that colour at the line's middle, placed with the other labels of
/// the canvas named "Canvas".
/// The lines and rings are ordinary scene objects under this component's object, made once for the
/// most conflicts drawn and reused. F8 shows and hides them; while hidden the watch rests. Main thread.
/// </summary>
public sealed class ConflictMarks : Component
{
    public const string TAG = "ConflictMarks";

    public static readonly Color RedColor = Color.FromHex("#FF3B30");
    public static readonly Color AmberColor = Color.FromHex("#FF9F0A");
    public static readonly Color YellowColor = Color.FromHex("#FFD60A");

    public ConflictWatch? watch;

    /// <summary>The pinned pair, drawn in the card's highlight colour (a line and a ring round the pinned one) while F8 has the conflicts hidden too.</summary>
    public ConflictPin? pin;

    /// <summary>Width of a ground line, metres.</summary>
    public float lineWidth = 0.45f;

    /// <summary>Height of lines and rings over the participants' ground, metres.</summary>
    public float lift = 0.15f;

    /// <summary>Ring radius beyond a participant's footprint, metres.</summary>
    public float ringMargin = 0.6f;

    /// <summary>Seen from afar, lines stay at least this wide and rings at least this large, in pixels.</summary>
    public float minLinePixels = 4f;

    public float minRingPixels = 10f;

    private static readonly Vector2 LabelSize = new(132, 26);

    private readonly List<Slot> _slots = [];
    private readonly List<bool> _slotUsed = [];
    private readonly List<int> _slotOf = [];
    private Slot? _pinned;
    private Material? _pinMaterial;
    private Material[] _materials = [];
    private Mesh? _lineMesh;
    private Mesh? _ringMesh;
    private bool _shown = true;
    private (int Drawn, int Counted, bool Red) _health;

    /// <summary>Lines and labels are drawn, and the watch estimates; false hides them all and rests it.</summary>
    public bool Shown
    {
        get => _shown;
        set
        {
            _shown = value;
            if (watch is not null)
                watch.Enabled = value;
            if (!value)
            {
                foreach (var slot in _slots)
                    slot.Hide();
            }
        }
    }

    /// <summary>Raised in the frame the number of conflicts drawn or counted, or whether a red one is drawn, changes: the panel's line is out of date.</summary>
    public event Action? HealthChanged;

    /// <summary>Name of the conflicts' line in the link-health panel.</summary>
    public const string HealthLine = "Conflicts";

    /// <summary>
    /// The link-health line, true to what is drawn: how many conflicts are drawn and the worst time to
    /// collision among them, in the warning colour while a red one is drawn; when more are counted than
    /// drawn (out of the picture, or past the most drawn), "N of M" says so, and G goes to the worst.
    /// Hidden while the marks are.
    /// </summary>
    public HealthText HealthText()
    {
        if (!_shown || watch is null)
            return default;
        var s = watch.Selection;
        var shown = s.Shown;
        if (s.Count == 0)
            return new HealthText("Conflicts: none");
        var count = shown.Count == s.Count
            ? shown.Count.ToString(CultureInfo.InvariantCulture)
            : string.Create(CultureInfo.InvariantCulture, $"{shown.Count} of {s.Count}");
        if (shown.Count == 0)
            return new HealthText($"Conflicts: {count} drawn (G)");
        return new HealthText(string.Create(CultureInfo.InvariantCulture, $"Conflicts: {count} · worst TTC {shown[0].Pair.Ttc:F1} s"), AnyRed(shown));
    }

    /// <summary>A red one among the conflicts drawn: the health line's warning colour.</summary>
    private static bool AnyRed(IReadOnlyList<SelectedConflict> shown)
    {
        foreach (var c in shown)
        {
            if (c.Level == ConflictLevel.Red)
                return true;
        }
        return false;
    }

    /// <summary>The colour of a level.</summary>
    public static Color ColorOf(ConflictLevel level) => level switch
    {
        ConflictLevel.Red => RedColor,
        ConflictLevel.Amber => AmberColor,
        _ => YellowColor,
    };

    /// <summary>The colour of a label's text on its level's badge: white on red, near black on amber and yellow.</summary>
    public static Color LabelTextOf(ConflictLevel level) => level == ConflictLevel.Red ? Color.White : Color.FromHex("#1C1C1E");

    /// <summary>The label text of a conflict.</summary>
    public static string LabelOf(in ConflictPair pair) =>
        string.Create(CultureInfo.InvariantCulture, $"TTC {pair.Ttc:F1} s · {pair.Distance:F0} m");

    protected override void OnCreate()
    {
        _lineMesh = Quad();
        _ringMesh = new ModelBuilder().Ring("ring", 0.8f, 1f, 0f, 40).Build("ConflictRing")[0].Mesh;
        _materials = [Glow("conflict-red", RedColor), Glow("conflict-amber", AmberColor), Glow("conflict-yellow", YellowColor)];
        Shown = _shown;
    }

    protected override void OnUpdate()
    {
        if (Scene.Input.GetKeyDown(Key.F8))
            Shown = !Shown;
        if (pin is { Selected: { } selected, Pinned: { } other })
        {
            _pinned ??= new Slot(this, -1, labelled: false);
            _pinned.ShowPinned(selected, other, _pinMaterial ??= Glow("conflict-pinned", ParticipantCard.HighlightColor));
        }
        else
        {
            _pinned?.Hide();
        }
        if (!_shown || watch is null)
            return;
        var conflicts = watch.Selection.Shown;
        AssignSlots(conflicts);
        for (var k = 0; k < conflicts.Count; k++)
        {
            var c = conflicts[k];
            var slot = _slots[_slotOf[k]];
            if (watch.MembersOf(c) is ({ } a, { } b))
                slot.Show(c, a, b);
            else
                slot.Hide();
        }
        for (var s = 0; s < _slots.Count; s++)
        {
            if (!_slotUsed[s])
                _slots[s].Hide();
        }
        var health = (conflicts.Count, watch.Selection.Count, AnyRed(conflicts));
        if (health != _health)
        {
            _health = health;
            HealthChanged?.Invoke();
        }
    }

    /// <summary>
    /// Gives each drawn conflict a slot: the one it had in the last frame, else one left free. A conflict
    /// thus keeps its marks and its label (whose place and fade the label placement keeps per slot)
    /// when the worst-first order of the drawn conflicts changes.
    /// </summary>
    private void AssignSlots(IReadOnlyList<SelectedConflict> conflicts)
    {
        _slotOf.Clear();
        for (var s = 0; s < _slots.Count; s++)
            _slotUsed[s] = false;
        for (var k = 0; k < conflicts.Count; k++)
        {
            var at = -1;
            for (var s = 0; s < _slots.Count && at < 0; s++)
            {
                if (!_slotUsed[s] && _slots[s].A == conflicts[k].A && _slots[s].B == conflicts[k].B)
                    at = s;
            }
            _slotOf.Add(at);
            if (at >= 0)
                _slotUsed[at] = true;
        }
        for (var k = 0; k < conflicts.Count; k++)
        {
            if (_slotOf[k] >= 0)
                continue;
            var at = _slotUsed.IndexOf(false);
            if (at < 0)
            {
                at = _slots.Count;
                _slots.Add(new Slot(this, at));
                _slotUsed.Add(false);
            }
            _slotUsed[at] = true;
            _slotOf[k] = at;
            _slots[at].A = conflicts[k].A;
            _slots[at].B = conflicts[k].B;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var slot in _slots)
            slot.Destroy();
        _slots.Clear();
        _slotUsed.Clear();
    }

    private static Material Glow(string name, Color color) =>
        new(name) { Color = color, Unlit = true, DoubleSided = true };

    /// <summary>A flat square of side 1 on y = 0, centred on the origin; stretched along z to a line.</summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh("ConflictLine")
        {
            Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The marks of one drawn conflict: a line, two rings and a label.</summary>
    private sealed class Slot : IPlacedLabel
    {
        private readonly ConflictMarks _owner;
        private readonly MeshRenderer _line;
        private readonly MeshRenderer _ringA;
        private readonly MeshRenderer _ringB;
        private readonly SceneObject? _label;
        private readonly UiRect? _labelRect;
        private readonly UiRect? _canvasRect;
        private readonly UiText? _text;
        private readonly UiImage? _badge;
        private readonly LabelPlacement? _placement;
        private readonly long _age;
        private ConflictLevel _level = (ConflictLevel)(-1);

        /// <summary>The participants of the conflict this slot draws.</summary>
        public string? A { get; set; }

        public string? B { get; set; }

        public Slot(ConflictMarks owner, int index, bool labelled = true)
        {
            _owner = owner;
            var scene = owner.Scene;
            var name = index >= 0 ? index.ToString(CultureInfo.InvariantCulture) : "Pinned";
            _line = Part(owner, $"ConflictLine{name}", owner._lineMesh!);
            _ringA = Part(owner, $"ConflictRingA{name}", owner._ringMesh!);
            _ringB = Part(owner, $"ConflictRingB{name}", owner._ringMesh!);
            _age = index;
            if (!labelled || scene.Find(TrafficEvent.CanvasName) is not { } canvas)
                return;
            _canvasRect = canvas.GetComponent<UiRect>();
            _placement = LabelPlacement.On(canvas);
            _label = new SceneObject(scene, $"ConflictLabel{index}");
            _label.Transform.SetParent(canvas.Transform, false);
            _labelRect = _label.AddComponent<UiRect>();
            // Pivot below the box: the label stands a little above the line's middle, clear of the pair.
            _labelRect.Place(new Vector2(0.5f), new Vector2(0.5f, -0.5f), Vector2.Zero, LabelSize);
            _badge = _label.AddComponent<UiImage>(i => { i.Color = RedColor; i.CornerRadius = LabelSize.Y / 2; i.RaycastTarget = false; });
            var text = new SceneObject(scene, "Text");
            text.Transform.SetParent(_label.Transform, false);
            text.AddComponent<UiRect>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, LabelSize);
            _text = text.AddComponent<UiText>(t => { t.FontSize = 15; t.Align = TextAlign.Center; });
            _label.SetActive(false);
        }

        public void Show(in SelectedConflict c, Member a, Member b)
        {
            if (c.Level != _level)
            {
                _level = c.Level;
                var material = _owner._materials[(int)c.Level];
                _line.SharedMaterial = _ringA.SharedMaterial = _ringB.SharedMaterial = material;
                // A badge in the level's colour with text that stands out on it, opaque like the event
                // labels, so that a label reads at a glance whatever is under it.
                if (_badge is not null)
                    _badge.Color = ColorOf(c.Level) with { a = _badge.Color.a };
                if (_text is not null)
                    _text.Color = LabelTextOf(c.Level) with { a = _text.Color.a };
            }
            var middle = Place(a, b, ringFirst: true);
            Label(c, middle);
        }

        /// <summary>The pinned pair: a line from the card's participant and a ring round the other (the card rings its own).</summary>
        public void ShowPinned(Member selected, Member other, Material material)
        {
            _line.SharedMaterial = _ringB.SharedMaterial = material;
            Place(selected, other, ringFirst: false);
        }

        /// <summary>Lays the line from <paramref name="a"/> to <paramref name="b"/> and the rings; returns the line's middle.</summary>
        private Vector3 Place(Member a, Member b, bool ringFirst)
        {
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            var lift = new Vector3(0, _owner.lift, 0);
            var d = pb - pa;
            var length = d.Length();
            var pixel = MetresPerPixel((pa + pb) * 0.5f);
            _line.SceneObject.SetActive(length > 0.01f);
            if (length > 0.01f)
            {
                _line.Transform.SetLocalPositionAndRotation((pa + pb) * 0.5f + lift, Angles.LookRotation(d / length, Vector3.UnitY));
                _line.Transform.LocalScale = new Vector3(MathF.Max(_owner.lineWidth, _owner.minLinePixels * pixel), 1, length);
            }
            if (ringFirst)
                Ring(_ringA, a, pa + lift, pixel);
            else
                _ringA.SceneObject.SetActive(false);
            Ring(_ringB, b, pb + lift, pixel);
            return (pa + pb) * 0.5f + lift;
        }

        public void Hide()
        {
            _line.SceneObject.SetActive(false);
            _ringA.SceneObject.SetActive(false);
            _ringB.SceneObject.SetActive(false);
            _label?.SetActive(false);
        }

        public void Destroy()
        {
            if (_label is { IsDestroyed: false })
                _label.Destroy();
        }

        /// <summary>Called by the label placement in the frames the label asked for a place.</summary>
        public void Place(Vector2 anchor, float alpha)
        {
            if (_label is null || _labelRect is null || _canvasRect is null || _label.IsDestroyed)
                return;
            _canvasRect.ScreenPointToLocalPoint(anchor, out var local);
            _labelRect.AnchoredPosition = local;
            _label.SetActive(alpha > 0f && _owner._shown);
            if (_badge is not null)
                _badge.Color = _badge.Color with { a = alpha };
            if (_text is not null)
                _text.Color = _text.Color with { a = alpha };
        }

        /// <summary>Size of one screen pixel at a point of the scene, metres (0 without a camera).</summary>
        private float MetresPerPixel(Vector3 at)
        {
            if (_owner.Scene.MainCamera is not { } camera || camera.PixelHeight <= 0)
                return 0f;
            var pixelsPerMetre = ParticipantMarkers.ModelPixels(1f, Vector3.Distance(camera.Transform.Position, at), camera.FieldOfView, camera.PixelHeight);
            return pixelsPerMetre > 0f ? 1f / pixelsPerMetre : 0f;
        }

        private void Ring(MeshRenderer ring, Member m, Vector3 at, float pixel)
        {
            var radius = MathF.Max((_owner.watch?.FootprintRadius(m) ?? 1f) + _owner.ringMargin, _owner.minRingPixels * pixel);
            ring.SceneObject.SetActive(true);
            ring.Transform.SetLocalPositionAndRotation(at, Quaternion.Identity);
            ring.Transform.LocalScale = new Vector3(radius, 1, radius);
        }

        private void Label(in SelectedConflict c, Vector3 at)
        {
            if (_text is null || _labelRect is null || _placement is null || _owner.Scene.MainCamera is not { } camera)
                return;
            _text.Text = LabelOf(c.Pair);
            var s = camera.WorldToScreenPoint(at);
            if (s.Z < 0)
            {
                _label!.SetActive(false);
                return;
            }
            _placement.Submit(this, s, _labelRect, -_age);
        }

        private static MeshRenderer Part(ConflictMarks owner, string name, Mesh mesh)
        {
            var o = new SceneObject(owner.Scene, name);
            o.Transform.SetParent(owner.Transform, false);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.CastShadows = false;
            o.SetActive(false);
            return renderer;
        }
    }
}
