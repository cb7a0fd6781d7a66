using System.Globalization;
using Orvex.Engine;

namespace Orvex.Analysis;

/// <summary>What the participants' colours say.</summary>
public enum ColourBy
{
    /// <summary>Each type in its own colour, the models' own; the default.</summary>
    Type = 0,
    Speed = 1,
    DataAge = 2,
    Source = 3,
}

/// <summary>One row of the legend: a colour and what it means.</summary>
public readonly record struct LegendEntry(Color Color, string Text);

/// <summary>
/// The colour schemes of the participants, as pure functions of a member's state: the type palette
/// (every type's colour apart from the others and from the conflict colours, for colour-blind viewers
/// too) and the fixed scales of speed and data age. The scales never follow the data: a colour means
/// the same speed or age for the whole session, so nothing drifts while a replay plays.
/// </summary>
public static class ParticipantColours
{
    /// <summary>The speed scale's top, km/h: faster participants take the top colour.</summary>
    public const float SpeedScaleMaxKmh = 80f;

    /// <summary>The data age scale's top, seconds: older data takes the top colour.</summary>
    public const float AgeScaleMaxSeconds = 5f;

    // By member type, in the enum's order. Chosen apart in lightness as well as hue, so that they stay
    // apart when red and green cannot be told apart; none is near the conflict lines' red, amber or yellow.
    private static readonly Color[] TypeColors =
    [
        Color.FromHex("#F4F4F2"), // car
        Color.FromHex("#C9B27C"), // van
        Color.FromHex("#B93518"), // truck
        Color.FromHex("#E01ABF"), // motorcycle
        Color.FromHex("#2F9E62"), // bus
        Color.FromHex("#2A77AF"), // bicycle
        Color.FromHex("#9D6DE2"), // person
        Color.FromHex("#FF7421"), // cone
        Color.FromHex("#39055A"), // warning triangle
        Color.FromHex("#86838D"), // unknown
    ];

    // From blue through teal and green to yellow, lighter at every step, so it reads in order for
    // colour-blind viewers as well and stands out on dark roads and light ground alike; no red, which
    // the conflict lines use.
    private static readonly Color[] Ramp =
    [
        Color.FromHex("#3A5FCD"),
        Color.FromHex("#1F9EC4"),
        Color.FromHex("#2DBE8C"),
        Color.FromHex("#A6D854"),
        Color.FromHex("#FDE725"),
    ];

    public static readonly Color MeasuredColor = Color.FromHex("#2DB3E6");
    public static readonly Color PredictedColor = Color.FromHex("#E6A12D");

    /// <summary>Before a participant's first report: no age, no speed.</summary>
    public static readonly Color NoDataColor = Color.FromHex("#8A9096");

    /// <summary>Every type, in the enum's order.</summary>
    public static IReadOnlyList<Member.Type> Types { get; } = Enum.GetValues<Member.Type>();

    /// <summary>The colour of a type; values outside the enum take the unknown type's.</summary>
    public static Color OfType(Member.Type type) =>
        (uint)type < (uint)TypeColors.Length ? TypeColors[(int)type] : TypeColors[(int)Member.Type.Unknow];

    /// <summary>A speed (km/h, as reported) on the fixed speed scale; negative or not a number counts as 0.</summary>
    public static Color OfSpeed(float kmh) => OnRamp(float.IsFinite(kmh) ? kmh / SpeedScaleMaxKmh : 0f);

    /// <summary>A data age (ms) on the fixed age scale, young dark to old bright; a negative age (no data yet) is grey.</summary>
    public static Color OfAge(long ageMs) => ageMs < 0 ? NoDataColor : OnRamp(ageMs / (AgeScaleMaxSeconds * 1000f));

    /// <summary>The colour of a member's state under <paramref name="scheme"/>; <paramref name="now"/> in Unix ms for its data age.</summary>
    public static Color Of(ColourBy scheme, Member member, long now)
    {
        ArgumentNullException.ThrowIfNull(member);
        return scheme switch
        {
            ColourBy.Speed => member.prevFrame is { } f ? OfSpeed(f.spd) : NoDataColor,
            ColourBy.DataAge => OfAge(member.lastFrameTime == 0 ? -1 : Math.Max(0, now - member.lastFrameTime)),
            ColourBy.Source => member.prevFrame is { prediction: true } ? PredictedColor : member.prevFrame is null ? NoDataColor : MeasuredColor,
            _ => OfType(member.type),
        };
    }

    /// <summary>A point of the ramp, 0 to 1 (clamped), linearly between its stops.</summary>
    public static Color OnRamp(float t)
    {
        if (!(t > 0f))
            return Ramp[0];
        if (t >= 1f)
            return Ramp[^1];
        var x = t * (Ramp.Length - 1);
        var i = (int)x;
        var f = x - i;
        var a = Ramp[i];
        var b = Ramp[i + 1];
        return new Color(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, 1f);
    }

    /// <summary>The name shown for a scheme.</summary>
    public static string NameOf(ColourBy scheme) => scheme switch
    {
        ColourBy.Speed => "speed",
        ColourBy.DataAge => "data age",
        ColourBy.Source => "source",
        _ => "type",
    };

    /// <summary>The scheme after <paramref name="scheme"/>, back to the first after the last.</summary>
    public static ColourBy Next(ColourBy scheme) => (ColourBy)(((int)scheme + 1) % 4);

    /// <summary>Parses a scheme's name as the command line gives it: type, speed, age (or data-age), source.</summary>
    public static bool TryParse(string? text, out ColourBy scheme)
    {
        scheme = ColourBy.Type;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "type": return true;
            case "speed": scheme = ColourBy.Speed; return true;
            case "age" or "data-age" or "dataage": scheme = ColourBy.DataAge; return true;
            case "source": scheme = ColourBy.Source; return true;
            default: return false;
        }
    }

    /// <summary>What the scheme's colours mean, top to bottom; the scales with their units.</summary>
    public static IReadOnlyList<LegendEntry> Legend(ColourBy scheme) => scheme switch
    {
        ColourBy.Speed => ScaleLegend(SpeedScaleMaxKmh, "km/h", "0"),
        ColourBy.DataAge => ScaleLegend(AgeScaleMaxSeconds, "s", "0.0"),
        ColourBy.Source => [new(MeasuredColor, "measured"), new(PredictedColor, "predicted"), new(NoDataColor, "no report yet")],
        _ => [.. Types.Select(t => new LegendEntry(OfType(t), TypeName(t)))],
    };

    /// <summary>A type as the legend and the filter name it.</summary>
    public static string TypeName(Member.Type type) => type switch
    {
        Member.Type.Motor => "motorcycle",
        Member.Type.Person => "pedestrian",
        Member.Type.Triangle => "warning triangle",
        Member.Type.Unknow => "unknown",
        _ => type.ToString().ToLowerInvariant(),
    };

    // Five stops of the scale, the last one "and more".
    private static LegendEntry[] ScaleLegend(float max, string unit, string format)
    {
        var rows = new LegendEntry[5];
        for (var i = 0; i < rows.Length; i++)
        {
            var value = max * i / (rows.Length - 1);
            var text = value.ToString(format, CultureInfo.InvariantCulture) + " " + unit + (i == rows.Length - 1 ? " and more" : "");
            rows[i] = new LegendEntry(OnRamp((float)i / (rows.Length - 1)), text);
        }
        return rows;
    }
}
