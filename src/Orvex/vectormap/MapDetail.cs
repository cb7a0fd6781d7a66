namespace Orvex.VectorMap;

/// <summary>
/// The basemap's level of detail by the camera's distance to the ground point it looks at: the map's
/// own level up to <see cref="FirstStepDistance"/>, then one zoom level coarser at each doubling of
/// the distance, at most <see cref="MaxSteps"/> levels. A window of the same tile count at a coarser
/// level covers twice the ground per level, so a far view keeps the map's tile and triangle count
/// instead of multiplying it. Going back to a finer level waits until the distance is
/// <see cref="Hysteresis"/> times the threshold, so a zoom resting at a threshold does not swap the
/// window back and forth.
/// </summary>
public sealed record MapDetail
{
    /// <summary>Distance to the centre ground point (metres) from which the first coarser level is used.</summary>
    public float FirstStepDistance { get; init; } = 1500f;

    /// <summary>How many levels below the map's own level the window may go.</summary>
    public int MaxSteps { get; init; } = 3;

    /// <summary>Share of a threshold the distance must fall below before a finer level comes back.</summary>
    public float Hysteresis { get; init; } = 0.85f;

    /// <summary>The program's choice: z15 to 1.5 km, z14 to 3 km, z13 to 6 km, z12 beyond.</summary>
    public static MapDetail Default { get; } = new();

    /// <summary>
    /// The zoom level the window should be at, given the distance, the map's own level and the level
    /// shown now. Never below zoom 0, never above <paramref name="baseLevel"/>; a distance that is not a
    /// number keeps the level shown.
    /// </summary>
    public int Level(float distance, int baseLevel, int shownLevel)
    {
        if (!float.IsFinite(distance))
            return Math.Clamp(shownLevel, Math.Max(0, baseLevel - MaxSteps), baseLevel);
        var far = Steps(distance);
        var nearEnough = Steps(distance / Hysteresis);
        var shownSteps = baseLevel - shownLevel;
        // Between the two the level shown stays: it is right for one of them.
        var steps = shownSteps >= far && shownSteps <= nearEnough ? shownSteps : far;
        return Math.Max(0, baseLevel - steps);
    }

    /// <summary>Levels below the base one for a distance, without the hold on the way back.</summary>
    public int Steps(float distance)
    {
        if (!(distance >= FirstStepDistance) || FirstStepDistance <= 0)
            return 0;
        var steps = (int)MathF.Floor(MathF.Log2(distance / FirstStepDistance)) + 1;
        return Math.Clamp(steps, 0, Math.Max(0, MaxSteps));
    }
}
