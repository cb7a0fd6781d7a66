using Orvex.Engine;

namespace Orvex.VectorMap;

/// <summary>
/// The loading of one map's tiles: for each tile seen, the disk cache first, then the tile service
/// when the cache has no entry (or an empty one), then the geometry build on a worker, whose finished
/// layers go to the tile. Downloaded bytes go into the cache once they decode; a cached entry that does
/// not decode is removed (with one log line) and the tile downloaded again. A failed download is logged
/// and not retried; the tile keeps its ground square.
/// </summary>
/// <remarks>
/// The loader owns the loads in flight, and all of its state belongs to the main thread: the cache
/// read (on the cache's disk lane), the download and the build (on pool threads) hand their results
/// back through the scene's main-thread work queue, where a load that has ended meanwhile (its tile
/// destroyed) takes none.
/// </remarks>
public sealed class TileLoader : IDisposable
{
    private readonly WorkQueue _queue;
    private readonly Dictionary<Tile, TileLoad> _loads = [];
    private bool _disposed;

    /// <param name="queue">The main-thread work queue of the scene the tiles are in.</param>
    public TileLoader(WorkQueue queue) => _queue = queue;

    /// <summary>Tiles whose loading has begun and not ended.</summary>
    public int Loading => _loads.Count;

    /// <summary>Whether the tile's loading has begun and not ended.</summary>
    public bool IsLoading(Tile tile) => _loads.ContainsKey(tile);

    /// <summary>Begins loading the tile, unless it is loading already.</summary>
    public void Load(Tile tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        if (_disposed || _loads.ContainsKey(tile))
            return;
        var load = new TileLoad(this, tile, tile.Url);
        _loads.Add(tile, load);
        AskCache(load);
    }

    /// <summary>Ends the tile's loading: its cache read and download are given up, its results dropped.</summary>
    public void Cancel(Tile tile)
    {
        if (_loads.Remove(tile, out var load))
            load.End();
    }

    /// <summary>Ends every load in flight; nothing loads afterwards.</summary>
    public void Dispose()
    {
        _disposed = true;
        foreach (var load in _loads.Values)
            load.End();
        _loads.Clear();
    }

    /// <summary>
    /// Builds the tile from <paramref name="bytes"/> on the calling thread, the main thread (the
    /// build's input is taken from the tile first); its layers are queued as a loaded tile's are.
    /// </summary>
    internal void BuildNow(Tile tile, byte[] bytes) =>
        TileBuildJob.Run(tile.BuildInput(bytes, null), _queue, new TileLoad(this, tile, tile.Url));

    private void AskCache(TileLoad load)
    {
        if (!CacheUtil.Exists)
        {
            Download(load);
            return;
        }
        var wait = new CacheUtil.WaitForGetCache(load.Entry);
        load.CacheWait = wait;
        wait.Completion.ContinueWith(_ => HandBack(load, () => CacheAnswered(load, wait)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void CacheAnswered(TileLoad load, CacheUtil.WaitForGetCache wait)
    {
        if (load.Ended)
            return;
        load.CacheWait = null;
        if (wait.bytes is { Length: > 0 } bytes)
            Build(load, bytes, downloaded: false);
        else
            Download(load);
    }

    private void Download(TileLoad load)
    {
        var request = HttpRequest.Get(load.Url).Send();
        load.Tile.request = request;
        request.Completion.ContinueWith(_ => HandBack(load, () => Downloaded(load, request)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // Any thread: a step of the load for the main thread. A load that has ended takes none (it is
    // marked ended before its read and download are given up, so their completions see it).
    private void HandBack(TileLoad load, Action step)
    {
        if (!load.Ended)
            _queue.Enqueue(step);
    }

    private void Downloaded(TileLoad load, HttpRequest request)
    {
        if (load.Ended)
            return;
        if (!request.Succeeded)
        {
            // The finished request stays with the tile.
            Log.E(Tile.TAG, "Request error: " + request.Error + ", url: " + Tile.RedactQuery(load.Url));
            Ended(load);
            return;
        }
        var bytes = request.Body;
        load.Tile.request = null;
        if (bytes is { Length: > 0 })
            Build(load, bytes, downloaded: true);
        else
            Ended(load);
    }

    private void Build(TileLoad load, byte[] bytes, bool downloaded)
    {
        // Everything the worker reads is taken here, on the main thread.
        var input = load.Tile.BuildInput(bytes, downloaded ? load.Entry : null) with { CachedEntry = downloaded ? null : load.Entry };
        _ = Task.Run(() =>
        {
            if (TileBuildJob.Run(input, _queue, load))
                _queue.EnqueueBudgeted(() => Ended(load));
        });
    }

    // Main thread: the load has nothing more to do.
    private void Ended(TileLoad load)
    {
        if (_loads.TryGetValue(load.Tile, out var current) && current == load)
            _loads.Remove(load.Tile);
    }

    // One tile's loading. Main thread only, like the loader, except where said.
    private sealed class TileLoad(TileLoader loader, Tile tile, string url) : ITileBuildSink
    {
        public Tile Tile { get; } = tile;

        public string Url { get; } = url;

        /// <summary>The cache entry name of the tile's address.</summary>
        public string Entry { get; } = Tile.CacheName(url);

        public CacheUtil.WaitForGetCache? CacheWait { get; set; }

        private volatile bool _ended;

        /// <summary>Any thread: the tile is gone or its load was cancelled, and nothing more of it is taken.</summary>
        public bool Ended => _ended;

        public void End()
        {
            _ended = true;
            CacheWait?.Abort();
            CacheWait = null;
            Tile.request?.Abort();
        }

        public void LayerBuilt(TileLayerMeshes layer)
        {
            if (!Ended)
                Tile.BuildMesh(layer);
        }

        public void BuildFailed(string tileName, Exception error)
        {
            if (!Ended)
                Tile.BuildFailed(tileName, error);
        }

        public void CachedEntryBroken(string entry, Exception error)
        {
            if (Ended || !Tile.IsLive)
                return;
            Log.E(Tile.TAG, $"Cached tile {Tile.SceneObject.Name} does not decode ({Platform.OneLine(error)}); removed and downloaded again.");
            if (CacheUtil.Exists)
                CacheUtil.Remove(entry);
            loader.Download(this);
        }

        public void Decoded(string cacheName, byte[] bytes)
        {
            if (CacheUtil.Exists)
                CacheUtil.Add(cacheName, bytes);
        }
    }
}
