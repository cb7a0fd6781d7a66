using System.Numerics;

namespace Orvex;

/// <summary>
/// The ground the overview map shows: a square around everything it has been shown (participants,
/// the host vehicle; positions far from all the others left out), which only grows, with a margin, so that the map keeps still while the traffic
/// moves inside it; and around the ground the view shows now, so that a view wider than the traffic
/// still has its outline on the map. Map coordinates run from (0, 0) at the south-west corner to (1, 1) at the
/// north-east one; scene x is east and z north. Plain data.
/// </summary>
public sealed class OverviewArea
{
    /// <summary>The smallest side of the square, metres: a single participant is shown with its streets.</summary>
    public const float MinSide = 500f;

    /// <summary>Room around what is shown, as a share of the side.</summary>
    public const float MarginShare = 0.06f;

    private Vector2 _min = new(float.MaxValue);
    private Vector2 _max = new(float.MinValue);

    /// <summary>True once something has been shown.</summary>
    public bool IsSet => _min.X <= _max.X;

    /// <summary>South-west corner of the square, scene metres (x, z).</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>Side of the square, metres.</summary>
    public float Side { get; private set; } = MinSide;

    /// <summary>The corners (scene x, z) of the box around everything shown, without the margin; false when nothing has been.</summary>
    public bool Shown(out Vector2 min, out Vector2 max)
    {
        min = _min;
        max = _max;
        return IsSet;
    }

    /// <summary>Forgets everything shown (a new map origin moves the whole scene).</summary>
    public void Clear()
    {
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
        Side = MinSide;
        Origin = Vector2.Zero;
    }

    /// <summary>
    /// Takes the ground points (scene x, z) of one update into the area: the box around those that
    /// count (see <see cref="TrafficBounds"/>), so that a position far from all the others does not
    /// make the area too wide for the rest to be seen.
    /// </summary>
    public void Include(ReadOnlySpan<Vector2> points)
    {
        if (!TrafficBounds.Box(points, out var min, out var max))
            return;
        _min = Vector2.Min(_min, min);
        _max = Vector2.Max(_max, max);
    }

    /// <summary>
    /// Fits the square to what has been included so far and to <paramref name="alsoNow"/> (scene x, z),
    /// which is not kept (once per map update, after the points).
    /// </summary>
    public void Fit(ReadOnlySpan<Vector2> alsoNow = default)
    {
        var min = _min;
        var max = _max;
        foreach (var q in alsoNow)
        {
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y))
                continue;
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        if (min.X > max.X)
            return;
        var size = max - min;
        var side = MathF.Max(MathF.Max(size.X, size.Y) / (1f - 2f * MarginShare), MinSide);
        var centre = (min + max) * 0.5f;
        Side = side;
        Origin = centre - new Vector2(side * 0.5f);
    }

    /// <summary>Where a scene point lies on the map, (0, 0) south-west to (1, 1) north-east; outside the square past 0 and 1.</summary>
    public Vector2 ToMap(Vector3 p) => (new Vector2(p.X, p.Z) - Origin) / Side;

    /// <summary>The scene point (on the ground, y = 0) at a map position.</summary>
    public Vector3 ToScene(Vector2 map)
    {
        var q = Origin + map * Side;
        return new Vector3(q.X, 0f, q.Y);
    }
}
