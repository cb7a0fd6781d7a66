using System.CommandLine;
using System.CommandLine.Parsing;
using Orvex.Analysis;
using Orvex.Composition;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>The analysis tools' state at the start, for unattended runs and screenshots.</summary>
public sealed partial class DesktopOptions
{
    /// <summary>Text typed into the find panel once the traffic is in (<see cref="AnalysisStart.FindFrame"/>).</summary>
    public string? Find { get; set; }

    public ColourBy ColourBy { get; set; }

    /// <summary>Participant types hidden from the start.</summary>
    public IReadOnlyList<Member.Type> HiddenTypes { get; set; } = [];

    /// <summary>The view panel shown from the start.</summary>
    public bool ShowLegend { get; set; }

    /// <summary>Plot the participant whose card is open (and its pinned pair) once the scripted clicks are done; with no card open, the first two matches of <see cref="Find"/>.</summary>
    public bool Plot { get; set; }
}

/// <summary>Applies the analysis options to a built scene at their frames.</summary>
internal sealed class AnalysisStart : Component
{
    /// <summary>The frame at which the find text is typed: after the first reports have come.</summary>
    public const int FindFrame = 60;

    /// <summary>The frame at which the plot opens: after the scripted clicks have opened a card.</summary>
    public const int PlotFrame = ScriptedClick.Frame + ScriptedClick.ShiftDelay + 5;

    public AnalysisTools? tools;
    public ParticipantCard? card;
    public string? find;
    public bool plot;

    private int _frame;

    protected override void OnUpdate()
    {
        ++_frame;
        if (tools is null)
            return;
        if (_frame == FindFrame && find is not null)
            tools.Find.Search(find);
        if (_frame == PlotFrame && plot)
        {
            if (tools.Find.Hits.Count > 0 && card?.IsOpen != true)
            {
                tools.Plot.Plot([.. tools.Find.Hits.Take(2).Select(h => (h.Member.id!, h.Member.type))], pair: false);
                tools.Find.Close();
            }
            else
                tools.Plot.PlotSelected();
        }
    }

    /// <summary>The options that take effect at once; the rest at their frames.</summary>
    public static void Apply(Scene scene, OrvexScene built, DesktopOptions options)
    {
        var tools = built.Analysis;
        tools.View.Scheme = options.ColourBy;
        foreach (var t in options.HiddenTypes)
            tools.View.SetHidden(t, true);
        if (options.ShowLegend)
            tools.View.ToggleShown();
        if (options.Find is not null || options.Plot)
        {
            new SceneObject(scene, "Analysis start").AddComponent<AnalysisStart>(a =>
            {
                a.tools = tools;
                a.card = built.Card;
                a.find = options.Find;
                a.plot = options.Plot;
            });
        }
    }
}

/// <summary>--find TEXT, --colour-by SCHEME, --hide-types LIST, --legend and --plot.</summary>
internal sealed class AnalysisOptionGroup : IOptionGroup
{
    private readonly Option<string?> _find = new("--find")
    {
        HelpName = "TEXT",
        Description = $"Open the find panel with TEXT typed in at frame {AnalysisStart.FindFrame} (unattended runs).",
    };

    private readonly Option<string?> _colourBy = new("--colour-by")
    {
        HelpName = "type|speed|age|source",
        Description = "What the participants' colours say from the start (V cycles; default type).",
    };

    private readonly Option<string?> _hide = new("--hide-types")
    {
        HelpName = "LIST",
        Description = "Participant types hidden from the start, comma-separated (car, van, truck, motorcycle, bus, bicycle, pedestrian, cone, triangle, unknown).",
    };

    private readonly Option<bool> _legend = new("--legend") { Description = "Show the view panel (legend and type filter) from the start (K)." };

    private readonly Option<bool> _plot = new("--plot")
    {
        Description = $"At frame {AnalysisStart.PlotFrame}, plot the participant whose card is open with its pinned pair, or with no card open the first two matches of --find (unattended runs).",
    };

    public void AddTo(RootCommand command)
    {
        command.Options.Add(_find);
        command.Options.Add(_colourBy);
        command.Options.Add(_hide);
        command.Options.Add(_legend);
        command.Options.Add(_plot);
        command.Validators.Add(r =>
        {
            if (r.GetValue(_colourBy) is { } scheme && !ParticipantColours.TryParse(scheme, out _))
                r.AddError($"--colour-by must be type, speed, age or source (got '{scheme}').");
            if (r.GetValue(_hide) is { } list && ParseTypes(list) is null)
                r.AddError($"--hide-types must list participant types among car, van, truck, motorcycle, bus, bicycle, pedestrian, cone, triangle, unknown (got '{list}').");
            if (r.GetValue(_find) is { Length: > 32 } text)
                r.AddError($"--find takes at most 32 characters (got {text.Length}).");
        });
    }

    public void Read(ParseResult result, DesktopOptions options)
    {
        options.Find = result.GetValue(_find);
        options.ColourBy = ParticipantColours.TryParse(result.GetValue(_colourBy), out var scheme) ? scheme : ColourBy.Type;
        options.HiddenTypes = result.GetValue(_hide) is { } list ? ParseTypes(list) ?? [] : [];
        options.ShowLegend = result.GetValue(_legend);
        options.Plot = result.GetValue(_plot);
    }

    /// <summary>A comma-separated list of type names; null when one is not a type.</summary>
    public static IReadOnlyList<Member.Type>? ParseTypes(string list)
    {
        var types = new List<Member.Type>();
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var name = part.ToLowerInvariant();
            var found = ParticipantColours.Types.Where(t => ParticipantColours.TypeName(t) == name || t.ToString().Equals(name, StringComparison.OrdinalIgnoreCase) || name == "triangle" && t == Member.Type.Triangle).ToList();
            if (found.Count == 0)
                return null;
            types.Add(found[0]);
        }
        return types;
    }
}
