using System.Globalization;
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>One line of the participant card: its label and its source, asked every frame; an empty text hides the line.</summary>
public sealed class CardLine
{
    internal CardLine(string name, Func<Member, string?> text, UiText widget)
    {
        Name = name;
        Text = text;
        Widget = widget;
    }

    public string Name { get; }

    internal Func<Member, string?> Text { get; }

    public UiText Widget { get; }
}

/// <summary>
/// The card of the selected participant: its id, type, plate, speed, heading, source and data age,
/// refreshed every frame, with Follow and Close; a ring in the highlight colour stands under the
/// participant. Other parts of the view add lines through <see cref="AddLine"/>. The card closes
/// when its participant is released. Main thread.
/// </summary>
public sealed class ParticipantCard : Component
{
    public const string TAG = "ParticipantCard";

    public static readonly Color HighlightColor = Color.FromHex("#FFC61A");

    /// <summary>The ring's radius on screen is at least this many pixels.</summary>
    public const float MinRingPixels = 12f;

    public const string FollowCaption = "Follow";
    public const string UnfollowCaption = "Unfollow";

    public TrafficMembers? trafficMembers;
    public UiRect? panel;
    public UiText? titleText;
    public UiButton? followButton;
    public UiText? followText;
    public UiButton? closeButton;

    /// <summary>The ring shown under the selected participant; scaled to its footprint.</summary>
    public SceneObject? ring;

    public float fontSize = 15f;
    public float lineHeight = 21f;
    public float topHeight = 40f;
    public float bottomHeight = 46f;
    public Color textColor = Color.White;

    private readonly List<CardLine> _lines = [];
    private Member? _selected;
    private string? _selectedId;

    /// <summary>Raised when the card opens on a participant, changes to another or closes (with none).</summary>
    public event Action<Member?>? SelectionChanged;

    public Member? Selected => _selected;

    public bool IsOpen => _selected is not null;

    public IReadOnlyList<CardLine> Lines => _lines;

    /// <summary>Adds a line under the others; its source is asked every frame while the card is open.</summary>
    /// <exception cref="ArgumentException">A line of that name exists already.</exception>
    public CardLine AddLine(string name, Func<Member, string?> text)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(text);
        if (_lines.Exists(l => l.Name == name))
            throw new ArgumentException($"The participant card already has a line named '{name}'.", nameof(name));
        var o = new SceneObject(Scene, name + "Line");
        o.Transform.SetParent((panel ?? throw new InvalidOperationException($"{nameof(ParticipantCard)} needs its {nameof(panel)}.")).Transform, false);
        var rect = o.AddComponent<UiRect>();
        rect.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(panel.SizeDelta.X - 24, lineHeight));
        var widget = o.AddComponent<UiText>(t =>
        {
            t.FontSize = fontSize;
            t.Color = textColor;
            t.Fit = true;
        });
        var line = new CardLine(name, text, widget);
        _lines.Add(line);
        if (_selected is not null)
            Refresh();
        return line;
    }

    /// <summary>Opens the card on <paramref name="member"/> (or moves it there).</summary>
    public void Show(Member member)
    {
        ArgumentNullException.ThrowIfNull(member);
        var changed = _selected != member;
        _selected = member;
        _selectedId = member.id;
        panel?.SceneObject.SetActive(true);
        ring?.SetActive(true);
        Refresh();
        if (changed)
            SelectionChanged?.Invoke(member);
    }

    public void Close()
    {
        if (_selected is null)
            return;
        _selected = null;
        _selectedId = null;
        panel?.SceneObject.SetActive(false);
        ring?.SetActive(false);
        SelectionChanged?.Invoke(null);
    }

    /// <summary>The camera follows the participant, or stops following it.</summary>
    public void ToggleFollow()
    {
        if (_selected is not { } m || MainCameraControl.Find(Scene) is not { } control)
            return;
        if (control.followTarget == m.SceneObject)
            control.Unfollow();
        else
            m.Follow();
        Refresh();
    }

    protected override void OnCreate()
    {
        AddLine("Id", m => "Id: " + m.id);
        AddLine("Type", m => "Type: " + m.type);
        AddLine("Plate", m => "Plate: " + (string.IsNullOrEmpty(m.plate) ? "—" : m.plate));
        AddLine("Speed", m => m.prevFrame is { } f ? string.Format(CultureInfo.InvariantCulture, "Speed: {0:0.#} km/h", f.spd) : "Speed: —");
        AddLine("Heading", m => string.Format(CultureInfo.InvariantCulture, "Heading: {0:0}°", m.prevFrame?.hea ?? m.ShownHeading));
        AddLine("Source", m => "Source: " + (m.prevFrame is { prediction: true } ? "predicted" : "measured"));
        AddLine("DataAge", m => m.DataAgeMs is var age and >= 0
            ? string.Format(CultureInfo.InvariantCulture, "Data age: {0:0.0} s, {1}", age / 1000.0, m.IsStale ? "stale" : "live")
            : "Data age: —");
        if (followButton is not null)
            followButton.Clicked += ToggleFollow;
        if (closeButton is not null)
            closeButton.Clicked += Close;
        panel?.SceneObject.SetActive(false);
        ring?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (_selected is null)
            return;
        if (IsReleased(_selected))
        {
            // Made anew for the same id within the frame (a replay's seek rebuilds every participant):
            // the card stays with the participant.
            if (_selectedId is { } id && trafficMembers is not null && trafficMembers.members.TryGetValue(id, out var again) && !IsReleasedAs(again, id))
                Show(again);
            else
                Close();
            return;
        }
        Refresh();
    }

    /// <summary>Given back to its pool, destroyed, or its object handed to another participant since.</summary>
    private bool IsReleased(Member m) => IsReleasedAs(m, _selectedId);

    private bool IsReleasedAs(Member m, string? id)
    {
        if (m.IsDestroyed || !m.SceneObject.ActiveInHierarchy || m.id != id)
            return true;
        var registry = trafficMembers;
        return registry is not null && m != registry.host && !(registry.members.TryGetValue(id!, out var known) && known == m);
    }

    private void Refresh()
    {
        var m = _selected!;
        if (titleText is not null)
            titleText.Text = string.IsNullOrEmpty(m.plate) ? m.type.ToString() : $"{m.type}  {m.plate}";
        var y = -topHeight;
        foreach (var line in _lines)
        {
            string? text;
            try
            {
                text = line.Text(m);
            }
            catch (Exception e)
            {
                Log.E(TAG, $"Line {line.Name}: {e.Message}");
                text = null;
            }
            var shown = !string.IsNullOrEmpty(text);
            line.Widget.SceneObject.SetActive(shown);
            if (!shown)
                continue;
            line.Widget.Text = text!;
            var r = line.Widget.SceneObject.GetComponent<UiRect>()!;
            r.AnchoredPosition = new Vector2(12, y);
            y -= lineHeight;
        }
        if (panel is not null)
            panel.SizeDelta = new Vector2(panel.SizeDelta.X, -y + bottomHeight);
        if (followText is not null)
            followText.Text = MainCameraControl.Find(Scene)?.followTarget == m.SceneObject ? UnfollowCaption : FollowCaption;
        PlaceRing(m);
    }

    private void PlaceRing(Member m)
    {
        if (ring is null)
            return;
        var radius = 1.5f;
        if (ParticipantPicker.TryGetBounds(m, out var b))
            radius = MathF.Max(0.6f, new Vector2(b.Extents.X, b.Extents.Z).Length() * 1.15f);
        var p = m.Transform.Position;
        // Never smaller on screen than a participant's marker, so a far one is still seen selected.
        if (Scene.MainCamera is { } camera && camera.WorldToScreenPoint(p).Z is var depth and > 0f)
        {
            var pixelsPerMetre = ParticipantMarkers.ModelPixels(1f, depth, camera.FieldOfView, camera.PixelHeight);
            if (pixelsPerMetre > 0f)
                radius = MathF.Max(radius, MinRingPixels / pixelsPerMetre);
        }
        ring.Transform.LocalPosition = new Vector3(p.X, p.Y + 0.05f, p.Z);
        ring.Transform.LocalScale = new Vector3(radius, 1f, radius);
    }
}
