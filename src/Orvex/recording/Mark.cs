using System.Globalization;

namespace Orvex.Recording;

public enum MarkKind
{
    /// <summary>A traffic event, from its first event list to the first one without it.</summary>
    Event,

    /// <summary>Two participants whose time to collision fell to <see cref="MarkDetector.ConflictTtc"/> or less.</summary>
    Conflict,

    /// <summary>No packet from the link for longer than <see cref="MarkDetector.GapNs"/>.</summary>
    Gap,
}

/// <summary>
/// A span of a recording worth finding again, in log time (ns since the epoch). <see cref="Code"/> is an
/// event's type code; <see cref="Subject"/> an event's id or a conflict's two participant ids ("A|B");
/// <see cref="Ttc"/> a conflict's least time to collision, seconds.
/// </summary>
public readonly record struct Mark(MarkKind Kind, long StartNs, long EndNs, string Label, string? Code = null, string? Subject = null, float Ttc = float.NaN)
{
    /// <summary>What a hover over the mark's band says; times from <paramref name="recordingStartNs"/>.</summary>
    public string Describe(long recordingStartNs)
    {
        var at = LinkRecording.FormatTime(StartNs - recordingStartNs);
        var seconds = (EndNs - StartNs) / 1e9;
        return Kind switch
        {
            MarkKind.Event => string.Format(CultureInfo.InvariantCulture, "Event {0} at {1} ({2:0.#} s)", Label, at, seconds),
            MarkKind.Conflict => string.Format(CultureInfo.InvariantCulture, "Conflict {0} at {1}, TTC {2:0.0} s", Label, at, Ttc),
            _ => string.Format(CultureInfo.InvariantCulture, "Gap at {0}: no data for {1:0.0} s", at, seconds),
        };
    }
}
