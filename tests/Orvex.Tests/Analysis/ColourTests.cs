/*
 * Checks how ParticipantColours turns speed, data age and type into colours. The scale cases
 * compare its results with OnRamp at a known position, so they hold whatever colours the ramp has.
 * The palette cases measure distances with ColourVision, for normal sight and two kinds of colour
 * blindness, and fail when the closest pair falls below a least distance.
 */
using Orvex.Analysis;
using Orvex.Engine;

namespace Orvex.Tests.Analysis;

/// <summary>The colour schemes: the scales' fixed bounds, and a type palette that stays apart for every viewer.</summary>
public sealed class ColourTests
{
    /// <summary>
    /// Each row gives a speed and its place on the ramp from 0 to 1. Values outside the scale land
    /// on the nearer end, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData("standing", 0f, 0f)]
    [InlineData("below the scale", -5f, 0f)]
    [InlineData("not a number", float.NaN, 0f)]
    [InlineData("half the scale", ParticipantColours.SpeedScaleMaxKmh / 2, 0.5f)]
    [InlineData("the top", ParticipantColours.SpeedScaleMaxKmh, 1f)]
    [InlineData("past the top", 400f, 1f)]
    public void Speed_scale_is_fixed_and_clamped(string name, float kmh, float onRamp) =>
        Assert.True(ParticipantColours.OnRamp(onRamp) == ParticipantColours.OfSpeed(kmh), name);

    [Fact]
    public void Age_scale_is_fixed_grey_before_any_data_and_legends_give_units()
    {
        // A negative age means no data yet and gets its own colour, distinct in meaning from age
        // 0, the start of the ramp.
        Assert.Equal(ParticipantColours.NoDataColor, ParticipantColours.OfAge(-1));
        Assert.Equal(ParticipantColours.OnRamp(0), ParticipantColours.OfAge(0));
        // OfAge takes milliseconds, hence the factor 1000; three times the top age still gives the
        // ramp's end.
        Assert.Equal(ParticipantColours.OnRamp(1), ParticipantColours.OfAge((long)(ParticipantColours.AgeScaleMaxSeconds * 1000) * 3));
        Assert.Equal("80 km/h and more", ParticipantColours.Legend(ColourBy.Speed)[^1].Text);
        Assert.Equal("0.0 s", ParticipantColours.Legend(ColourBy.DataAge)[0].Text);
        Assert.Equal(ParticipantColours.Types.Count, ParticipantColours.Legend(ColourBy.Type).Count);
    }

    // Conflict lines, the selection ring and the host vehicle: no type may be taken for one of them.
    public static TheoryData<string, Color> Reserved => new()
    {
        { "conflict red", ConflictMarks.RedColor },
        { "conflict amber", ConflictMarks.AmberColor },
        { "conflict yellow", ConflictMarks.YellowColor },
        { "selection", ParticipantCard.HighlightColor },
        { "host", MemberModels.HostColor },
    };

    [Theory]
    [InlineData(Vision.Normal, 0.09)]
    [InlineData(Vision.Deuteranopia, 0.06)]
    [InlineData(Vision.Protanopia, 0.06)]
    public void Type_palette_stays_apart_from_itself_and_the_reserved_colours(Vision vision, double least)
    {
        var named = ParticipantColours.Types.Select(t => (Name: t.ToString(), Color: ParticipantColours.OfType(t))).ToList();
        var reserved = Reserved.Select(r => (Name: (string)r[0], Color: (Color)r[1])).ToList();
        var closest = (Distance: double.MaxValue, Pair: "");
        for (var i = 0; i < named.Count; i++)
        {
            // Each type meets only the types after it, then the reserved colours: types 0, 1, 2
            // give 0-1, 0-2, 1-2. Reserved colours are not compared with one another.
            foreach (var other in named.Skip(i + 1).Concat(reserved))
            {
                var d = ColourVision.Distance(named[i].Color, other.Color, vision);
                if (d < closest.Distance)
                    closest = (d, named[i].Name + " / " + other.Name);
            }
        }
        Assert.True(closest.Distance >= least, $"{vision}: {closest.Pair} only {closest.Distance:F3} apart in OKLab");
    }

    /// <summary>
    /// Proves that the limit can fail at all. Its 0.09 repeats the Normal row's limit above, so the
    /// two have to change together.
    /// </summary>
    [Fact]
    public void The_old_reds_would_fail_the_palette_check()
    {
        // Truck and motorcycle as they were: what the check is there to catch.
        var d = ColourVision.Distance(Color.FromHex("#D4472F"), Color.FromHex("#E0323C"), Vision.Normal);
        Assert.True(d < 0.09, $"{d:F3}");
    }
}
