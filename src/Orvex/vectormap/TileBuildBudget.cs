namespace Orvex.VectorMap;

/// <summary>
/// The work one tile's geometry build may do, counted in steps: the points handed to its triangulation
/// and offsetting (cut and offset points included) and the ear clipper's inner-loop steps, each some
/// nanoseconds; and the signal that the tile is gone. The
/// builders charge it as they go; it throws to stop the build. Used by the one worker building the tile.
/// </summary>
internal sealed class TileBuildBudget
{
    /// <summary>Steps a tile may cost: some twenty times a dense city tile (about 150,000), well under a second's work.</summary>
    public const long DefaultPoints = 3_000_000;

    private readonly CancellationToken _cancel;
    private long _left;

    public TileBuildBudget(long points, CancellationToken cancel)
    {
        Limit = points;
        _left = points;
        _cancel = cancel;
    }

    public long Limit { get; }

    /// <summary>Polygons left out because their outlines cross themselves too often to fill.</summary>
    public int Skipped { get; set; }

    /// <summary>Takes <paramref name="points"/> steps from what is left.</summary>
    /// <exception cref="OperationCanceledException">The tile has been destroyed.</exception>
    /// <exception cref="TileBudgetExceededException">The build has used up its budget.</exception>
    public void Charge(int points)
    {
        _cancel.ThrowIfCancellationRequested();
        _left -= points;
        if (_left < 0)
            throw new TileBudgetExceededException(Limit);
    }
}

/// <summary>A tile's geometry would cost more than its build may do.</summary>
public sealed class TileBudgetExceededException(long limit)
    : Exception($"the tile's geometry exceeds the work budget of {limit} steps");
