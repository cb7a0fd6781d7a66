using System.Globalization;
using System.Text;
using Orvex.Engine;

namespace Orvex.Analysis;

/// <summary>One participant type's row of the view panel: its switch, its colour and its caption.</summary>
public sealed record TypeRow(Member.Type Type, UiToggle Toggle, UiImage Swatch, UiText Text);

/// <summary>One legend row: a colour and what it means.</summary>
public sealed record LegendRow(SceneObject Root, UiImage Swatch, UiText Text);

/// <summary>
/// The view panel: what the colours say (the scheme's button, V cycles it) with its legend, and one
/// switch per participant type with its live count, which hides or shows that type. K shows or hides
/// the panel while the scheme is the default; under any other scheme it stays, so a colour is never
/// shown without saying what it means. The hidden types are the registry's, so they hold across seeks
/// and reconnects. Main thread.
/// </summary>
public sealed class ViewPanel : Component
{
    public const string TAG = "ViewPanel";

    /// <summary>The link-health panel's line saying how many participants the filter hides.</summary>
    public const string HiddenLine = "Hidden";

    /// <summary>Most types the link-health line names; more are counted ("Hidden: 302 (6 types)").</summary>
    public const int MaxNamedTypes = 2;

    public TrafficMembers? trafficMembers;
    public ParticipantCard? card;
    public SceneObject? panel;
    public UiButton? schemeButton;
    public UiText? schemeText;
    public UiText? hiddenText;
    public readonly List<LegendRow> legendRows = [];
    public readonly List<TypeRow> typeRows = [];

    public UiRect? panelRect;

    /// <summary>Where the rows begin under the panel's top, and their heights (canvas units).</summary>
    public float rowsTop = 44f;
    public float legendRowHeight = 19f;
    public float typeRowHeight = 24f;
    public float bottomPadding = 30f;

    /// <summary>How often the counts are taken again, seconds.</summary>
    public float countSeconds = 0.25f;

    private readonly int[] _counts = new int[ParticipantColours.Types.Count];
    private int _hiddenCount;
    private float _countIn;
    private bool _shownByKey;
    private ColourBy _shownScheme = (ColourBy)(-1);

    public ColourBy Scheme
    {
        get => trafficMembers?.colourBy ?? ColourBy.Type;
        set
        {
            if (trafficMembers is null)
                return;
            trafficMembers.colourBy = value;
            Apply();
        }
    }

    /// <summary>Participants of a hidden type in the registry, as last counted.</summary>
    public int HiddenCount => _hiddenCount;

    public int CountOf(Member.Type type) => _counts[(int)type];

    public bool IsShown => panel?.ActiveSelf == true;

    /// <summary>Shows or hides a type's participants.</summary>
    public void SetHidden(Member.Type type, bool hidden)
    {
        if (trafficMembers is null)
            return;
        var bit = 1 << (int)type;
        trafficMembers.HiddenTypes = hidden ? trafficMembers.HiddenTypes | bit : trafficMembers.HiddenTypes & ~bit;
        // A hidden participant cannot be picked, so its card goes too.
        if (hidden && card?.Selected is { } selected && selected != trafficMembers.host && selected.type == type)
            card.Close();
        Count();
        Apply();
    }

    /// <summary>K: the panel on or off; under a scheme other than the default it stays on.</summary>
    public void ToggleShown()
    {
        _shownByKey = !_shownByKey;
        Apply();
    }

    public void NextScheme() => Scheme = ParticipantColours.Next(Scheme);

    /// <summary>The link-health line: "Hidden: 35 (pedestrian, bicycle)" while a type is hidden.</summary>
    public HealthText HiddenHealthText()
    {
        if (trafficMembers is not { HiddenTypes: not 0 } registry)
            return default;
        var names = new StringBuilder();
        var types = 0;
        foreach (var t in ParticipantColours.Types)
        {
            if (!registry.IsHidden(t))
                continue;
            if (names.Length > 0)
                names.Append(", ");
            names.Append(ParticipantColours.TypeName(t));
            types++;
        }
        // Past two names the line would run out of its panel: the types are then counted.
        return types > MaxNamedTypes
            ? string.Create(CultureInfo.InvariantCulture, $"Hidden: {_hiddenCount} ({types} types)")
            : string.Create(CultureInfo.InvariantCulture, $"Hidden: {_hiddenCount} ({names})");
    }

    /// <summary>Counts every type's participants in the registry (the host not among them).</summary>
    public void Count()
    {
        Array.Clear(_counts);
        _hiddenCount = 0;
        if (trafficMembers is null)
            return;
        foreach (var m in trafficMembers.members.Values)
        {
            var t = (uint)m.type < (uint)_counts.Length ? (int)m.type : (int)Member.Type.Unknow;
            _counts[t]++;
            if (m.Hidden)
                _hiddenCount++;
        }
        foreach (var row in typeRows)
            row.Text.Text = string.Create(CultureInfo.InvariantCulture, $"{ParticipantColours.TypeName(row.Type)}  {_counts[(int)row.Type]}");
        if (hiddenText is not null)
            hiddenText.Text = _hiddenCount > 0 ? string.Create(CultureInfo.InvariantCulture, $"{_hiddenCount} hidden") : "none hidden";
    }

    protected override void OnCreate()
    {
        foreach (var row in typeRows)
        {
            var type = row.Type;
            row.Swatch.Color = ParticipantColours.OfType(type);
            row.Toggle.SetIsOnWithoutNotify(trafficMembers?.IsHidden(type) != true);
            row.Toggle.ValueChanged += on => SetHidden(type, !on);
        }
        if (schemeButton is not null)
            schemeButton.Clicked += NextScheme;
        Apply();
        Count();
    }

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.K))
            ToggleShown();
        if (input.GetKeyDown(Key.V) && !input.GetKey(Key.LeftControl) && !input.GetKey(Key.RightControl))
            NextScheme();
        if (Scheme != _shownScheme)
            Apply();
        _countIn -= Scene.Time.UnscaledDeltaTime;
        if (_countIn <= 0f)
        {
            _countIn = countSeconds;
            Count();
        }
    }

    private static void Place(SceneObject row, float y)
    {
        if (row.GetComponent<UiRect>() is { } r)
            r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, y);
    }

    /// <summary>The panel as the scheme and the hidden types are now.</summary>
    private void Apply()
    {
        var scheme = Scheme;
        _shownScheme = scheme;
        panel?.SetActive(_shownByKey || scheme != ColourBy.Type);
        if (schemeText is not null)
            schemeText.Text = "Colour by: " + ParticipantColours.NameOf(scheme) + "  ▸";
        // The types' own colours are the type rows; other schemes list theirs above them.
        var legend = scheme == ColourBy.Type ? [] : ParticipantColours.Legend(scheme);
        var y = -rowsTop;
        for (var i = 0; i < legendRows.Count; i++)
        {
            var shown = i < legend.Count;
            legendRows[i].Root.SetActive(shown);
            if (!shown)
                continue;
            legendRows[i].Swatch.Color = legend[i].Color;
            legendRows[i].Text.Text = legend[i].Text;
            Place(legendRows[i].Root, y);
            y -= legendRowHeight;
        }
        if (legend.Count > 0)
            y -= 6f;
        foreach (var row in typeRows)
        {
            row.Toggle.SetIsOnWithoutNotify(trafficMembers?.IsHidden(row.Type) != true);
            Place(row.Toggle.SceneObject, y);
            y -= typeRowHeight;
        }
        if (panelRect is not null)
            panelRect.SizeDelta = new System.Numerics.Vector2(panelRect.SizeDelta.X, -y + bottomPadding);
    }
}
