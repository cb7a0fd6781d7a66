namespace Orvex;

/// <summary>
/// How two tracks move relative to each other, with constant velocities from now: their distance, the
/// time and distance of their closest approach (centre to centre), the speed at which they close, and
/// the time until their footprints first overlap. Plain data.
/// </summary>
public readonly record struct ConflictPair
{
    /// <summary>Indices of the two tracks in the list they were estimated from; <see cref="A"/> is the host when the host is one of them.</summary>
    public int A { get; init; }

    public int B { get; init; }

    /// <summary>Centre distance now, metres.</summary>
    public float Distance { get; init; }

    /// <summary>Seconds from now to the closest approach of the centres; 0 when they are already parting or keep their distance.</summary>
    public float ClosestTime { get; init; }

    /// <summary>Centre distance at the closest approach, metres.</summary>
    public float ClosestDistance { get; init; }

    /// <summary>Rate at which the centre distance shrinks now, m/s; negative while they part.</summary>
    public float ClosingSpeed { get; init; }

    /// <summary>Seconds until the footprints first overlap (0 when they overlap now); <see cref="float.PositiveInfinity"/> when they do not within the look-ahead.</summary>
    public float Ttc { get; init; }

    /// <summary>The footprints meet within the look-ahead.</summary>
    public bool HasConflict => float.IsFinite(Ttc);
}
