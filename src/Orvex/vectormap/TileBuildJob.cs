using Orvex.Engine;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

/// <summary>Main thread: where the results of one tile's build go, each taken from the work queue.</summary>
internal interface ITileBuildSink
{
    /// <summary>A finished layer, in building order.</summary>
    void LayerBuilt(TileLayerMeshes layer);

    /// <summary>The build stopped with an error; the layers already handed over stay.</summary>
    void BuildFailed(string tileName, Exception error);

    /// <summary>Bytes read from the cache entry did not decode.</summary>
    void CachedEntryBroken(string entry, Exception error);

    /// <summary>Downloaded bytes decoded: they may go into the cache entry.</summary>
    void Decoded(string cacheName, byte[] bytes);
}

/// <summary>A tile's build, the whole job of the worker that a tile's bytes are handed to.</summary>
internal static class TileBuildJob
{
    private static string TAG => Tile.TAG;

    /// <summary>
    /// Worker thread (or any thread): decodes the tile (validation on) and builds its layers from
    /// <paramref name="input"/> alone, queueing one action per finished layer for the main thread,
    /// which hands it to <paramref name="sink"/>. Every result goes to the work queue's budgeted lane,
    /// which keeps their order. A failure ends the build; the layers already queued still arrive.
    /// Returns false when the input's cached entry did not decode (its load goes on with a download),
    /// true when the build has ended.
    /// </summary>
    public static bool Run(TileBuildInput input, WorkQueue queue, ITileBuildSink sink)
    {
        var budget = new TileBuildBudget(input.BudgetPoints, input.Cancel);
        VectorTile decoded;
        try
        {
            decoded = VectorTile.Decode(input.Bytes, validate: true);
        }
        catch (Exception e) when (input.CachedEntry is { } entry)
        {
            queue.EnqueueBudgeted(() => sink.CachedEntryBroken(entry, e));
            return false;
        }
        catch (Exception e)
        {
            queue.EnqueueBudgeted(() => sink.BuildFailed(input.TileName, e));
            return true;
        }
        try
        {
            if (input.CacheName is { } name)
                queue.EnqueueBudgeted(() => sink.Decoded(name, input.Bytes));
            foreach (var layer in TileBuilder.BuildLayers(input, decoded, budget))
                queue.EnqueueBudgeted(() => sink.LayerBuilt(layer));
            if (budget.Skipped > 0)
            {
                var skipped = budget.Skipped;
                queue.EnqueueBudgeted(() => Log.E(TAG, $"Tile {input.TileName}: {skipped} polygon(s) left out, their outlines cross themselves too often to fill"));
            }
        }
        catch (OperationCanceledException) when (input.Cancel.IsCancellationRequested)
        {
            // The tile is gone; nobody waits for the rest.
        }
        catch (TileBudgetExceededException e)
        {
            queue.EnqueueBudgeted(() => Log.E(TAG, $"Tile {input.TileName} dropped: {e.Message}"));
        }
        catch (Exception e)
        {
            queue.EnqueueBudgeted(() => sink.BuildFailed(input.TileName, e));
        }
        return true;
    }
}
