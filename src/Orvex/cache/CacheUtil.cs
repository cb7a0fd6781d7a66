using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A disk cache of downloaded blobs: one file per entry in the application's cache directory, named
/// by the MD5 of the entry's name. At most one write and one read run at a time; the others wait in
/// two queues served in order from the per-frame step. File contents are read and written on pool
/// threads only.
/// </summary>
/// <remarks>
/// The entries together stay within <see cref="maxBytes"/>: once a write takes them past it, the
/// least recently used entries (by the time they were last written or read) are removed until they
/// fill at most nine tenths of it.
/// An entry is written under a temporary name and renamed once complete, so a write that fails or is
/// cancelled never leaves a file that a later read would serve as a whole entry, and a read never sees
/// an entry while it is being written. Temporary files left by an interrupted run are removed at start.
/// </remarks>
public sealed class CacheUtil : Component
{
    public const string TAG = "CacheUtil";

    private const string TempSuffix = ".tmp";

    private static CacheUtil? instance;

    /// <summary>The folder of the entries; the user's cache directory for the application unless configured.</summary>
    public string cacheDirectory = DefaultDirectory();

    /// <summary>The size the entries may take together, bytes (least recently used ones go first).</summary>
    public long maxBytes = DefaultMaxBytes;

    /// <summary>512 MiB.</summary>
    public const long DefaultMaxBytes = 512L << 20;

    /// <summary>The environment variable that sets the size limit in MiB (the --cache-size option wins).</summary>
    public const string MaxSizeVariable = "ORVEX_CACHE_MAX_MB";

    // Bytes of the entries on disk as far as this run knows: counted at start, then kept up by the
    // writer, the evictions and removals.
    private long _totalBytes;

    // Guarded by _lock: both queues and both items in flight. Completions run on pool threads.
    private readonly Lock _lock = new();
    private readonly List<WriteItem> writeQueue = [];
    private readonly List<ReadItem> readQueue = [];
    private WriteItem? currentWrite;
    private ReadItem? currentRead;
    private CancellationTokenSource? writeCTS;
    private CancellationTokenSource? readCTS;

    // The removal of temporary files left by an earlier run; writes wait for it, so it never takes
    // the temporary file of a write of this run.
    private Task _sweep = Task.CompletedTask;

    /// <summary>The cache in use.</summary>
    public static CacheUtil Instance() =>
        instance ?? throw new InvalidOperationException("CacheUtil could not find the CacheUtil object.");

    /// <summary>Whether a cache component exists.</summary>
    public static bool Exists => instance is not null;

    /// <summary>
    /// The application's folder in the user's cache directory: $XDG_CACHE_HOME (or ~/.cache) on Linux,
    /// ~/Library/Caches on macOS, the local application data folder on Windows.
    /// </summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Orvex", "Cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Caches", "Orvex");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(root, "orvex");
    }

    /// <summary>The entry file of a name in the cache in use.</summary>
    public static string GetFilePath(string name) =>
        Path.Combine(Instance().cacheDirectory, MD5Util.EncryptString(name));

    /// <summary>Queues a write of a new entry; nothing happens when the entry exists already.</summary>
    public static void Add(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var cache = Instance();
        // Nothing to keep in an empty entry, which a read would take for a damaged one.
        if (bytes.Length == 0 || File.Exists(GetFilePath(name)))
            return;
        lock (cache._lock)
            cache.writeQueue.Add(new WriteItem(name, bytes));
    }

    /// <summary>
    /// Main thread: removes the entry of a name (one that turned out broken), so the next read finds
    /// none; a queued write of it is kept, and makes the entry anew.
    /// </summary>
    public static void Remove(string name)
    {
        var cache = Instance();
        var path = GetFilePath(name);
        try
        {
            var size = new FileInfo(path).Length;
            File.Delete(path);
            Interlocked.Add(ref cache._totalBytes, -size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already, or not ours to delete: the next read serves what is there.
        }
    }

    /// <summary>Bytes the entries take as far as this run knows.</summary>
    public long TotalBytes => Interlocked.Read(ref _totalBytes);

    /// <summary>Writes waiting or in flight.</summary>
    public int PendingWrites
    {
        get
        {
            lock (_lock)
                return writeQueue.Count;
        }
    }

    /// <summary>Reads waiting or in flight.</summary>
    public int PendingReads
    {
        get
        {
            lock (_lock)
                return readQueue.Count;
        }
    }

    /// <summary>Whether a write or a read is in flight.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_lock)
                return currentWrite is not null || currentRead is not null;
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        try
        {
            Directory.CreateDirectory(cacheDirectory);
        }
        catch (Exception e)
        {
            Log.E(TAG, $"Cannot create the cache directory {cacheDirectory}: {e.Message}");
            return;
        }
        var dir = cacheDirectory;
        _sweep = Task.Run(() =>
        {
            RemoveTemporaryFiles(dir);
            Interlocked.Add(ref _totalBytes, EntryFiles(dir).Sum(f => f.Length));
        });
    }

    protected override void OnUpdate()
    {
        StartNextWrite();
        StartNextRead();
    }

    protected override void OnApplicationQuit()
    {
        lock (_lock)
        {
            writeCTS?.Cancel();
            readCTS?.Cancel();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private void StartNextWrite()
    {
        if (!_sweep.IsCompleted)
            return;
        WriteItem item;
        lock (_lock)
        {
            if (currentWrite is not null || writeQueue.Count == 0)
                return;
            item = writeQueue[0];
            currentWrite = item;
        }
        var path = Path.Combine(cacheDirectory, MD5Util.EncryptString(item.name));
        FileStream stream;
        string temp;
        try
        {
            if (File.Exists(path))
            {
                EndWrite(item); // an entry is never replaced
                return;
            }
            temp = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
            stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true);
        }
        catch (Exception)
        {
            EndWrite(item);
            return;
        }
        CancellationToken token;
        lock (_lock)
        {
            writeCTS?.Dispose();
            writeCTS = new CancellationTokenSource();
            token = writeCTS.Token;
        }
        _ = Task.Run(() => WriteAsync(item, stream, temp, path, token));
    }

    /// <summary>Pool thread: writes the temporary file, then gives it the entry's name.</summary>
    private async Task WriteAsync(WriteItem item, FileStream stream, string temp, string path, CancellationToken token)
    {
        var renamed = false;
        try
        {
            await using (stream.ConfigureAwait(false))
            {
                await stream.WriteAsync(item.bytes, token).ConfigureAwait(false);
                await stream.FlushAsync(token).ConfigureAwait(false);
            }
            token.ThrowIfCancellationRequested();
            File.Move(temp, path, overwrite: false);
            renamed = true;
            if (Interlocked.Add(ref _totalBytes, item.bytes.Length) > maxBytes)
                Evict(path);
        }
        catch (Exception)
        {
            // Failed, cancelled at quit, or another writer made the entry first: the writer moves on.
        }
        finally
        {
            if (!renamed)
                TryDelete(temp);
            EndWrite(item);
        }
    }

    private void EndWrite(WriteItem item)
    {
        lock (_lock)
        {
            writeQueue.Remove(item);
            if (currentWrite == item)
                currentWrite = null;
        }
    }

    private void StartNextRead()
    {
        ReadItem item;
        lock (_lock)
        {
            if (currentRead is not null || readQueue.Count == 0)
                return;
            item = readQueue[0];
            currentRead = item;
        }
        var path = Path.Combine(cacheDirectory, MD5Util.EncryptString(item.name));
        if (!File.Exists(path))
        {
            // Removed after the wait began.
            item.waitForGetCache.Complete(null);
            EndRead(item);
            return;
        }
        CancellationToken token;
        lock (_lock)
        {
            readCTS?.Dispose();
            readCTS = new CancellationTokenSource();
            token = readCTS.Token;
        }
        _ = Task.Run(() => ReadAsync(item, path, token));
    }

    /// <summary>Pool thread.</summary>
    private async Task ReadAsync(ReadItem item, string path, CancellationToken token)
    {
        try
        {
            var bytes = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            if (bytes.Length == 0)
            {
                // No download is empty (an empty body is not kept): the file is damaged, left by a
                // full disk or a crash. It goes, so the download that follows is written again.
                TryDelete(path);
                item.waitForGetCache.Complete(null);
                return;
            }
            Touch(path);
            item.waitForGetCache.Complete(bytes);
        }
        catch (Exception)
        {
            if (!item.waitForGetCache.IsAborted)
                item.waitForGetCache.Complete(null);
        }
        finally
        {
            EndRead(item);
        }
    }

    private void EndRead(ReadItem item)
    {
        lock (_lock)
        {
            readQueue.Remove(item);
            if (currentRead == item)
                currentRead = null;
        }
    }

    private void Enqueue(ReadItem item)
    {
        lock (_lock)
            readQueue.Add(item);
    }

    private void Abort(WaitForGetCache wait)
    {
        lock (_lock)
        {
            if (currentRead?.waitForGetCache == wait)
                readCTS?.Cancel();
            readQueue.RemoveAll(r => r.waitForGetCache == wait);
        }
    }

    /// <summary>
    /// The writer's pool thread: removes the least recently used entries until the rest take at most
    /// nine tenths of <see cref="maxBytes"/>; the entry just written (<paramref name="keep"/>) stays.
    /// </summary>
    private void Evict(string keep)
    {
        var target = maxBytes / 10 * 9;
        var files = EntryFiles(cacheDirectory).OrderBy(f => f.LastWriteTimeUtc).ToList();
        var total = files.Sum(f => f.Length);
        foreach (var file in files)
        {
            if (total <= target)
                break;
            if (string.Equals(file.FullName, Path.GetFullPath(keep), StringComparison.Ordinal))
                continue;
            var size = file.Length;
            try
            {
                file.Delete();
                total -= size;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use or not ours: the next eviction tries again.
            }
        }
        Interlocked.Exchange(ref _totalBytes, total);
        Log.I(TAG, $"Cache over {maxBytes} bytes: least recently used entries removed, {total} bytes left.");
    }

    // A read entry counts as used now (access times are often not kept by the file system). The time
    // is the system's, as the file system's own write times are, not the scene's.
    private static void Touch(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, TimeProvider.System.GetUtcNow().UtcDateTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read-only cache: eviction order falls back to the write times.
        }
    }

    // The entry files (not the temporary ones) of the folder; none when it cannot be read.
    private static List<FileInfo> EntryFiles(string dir)
    {
        try
        {
            return new DirectoryInfo(dir).EnumerateFiles()
                .Where(f => !f.Name.EndsWith(TempSuffix, StringComparison.Ordinal))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The size limit from the environment variable (MiB, a whole number of at least 1), or the default.</summary>
    public static long MaxBytesFromEnvironment(Func<string, string?>? environment = null)
    {
        var text = (environment ?? Environment.GetEnvironmentVariable)(MaxSizeVariable);
        return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mib) && mib is > 0 and < (1L << 40)
            ? mib << 20
            : DefaultMaxBytes;
    }

    /// <summary>Pool thread.</summary>
    private static void RemoveTemporaryFiles(string dir)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*" + TempSuffix))
                TryDelete(file);
        }
        catch (Exception)
        {
            // The directory is unreadable; writes will fail the same way and are dropped.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Left for the sweep at the next start.
        }
    }

    public sealed class WriteItem(string name, byte[] bytes)
    {
        public readonly string name = name;
        public readonly byte[] bytes = bytes;
    }

    public sealed class ReadItem(string name, WaitForGetCache waitForGetCache)
    {
        public readonly string name = name;
        public readonly WaitForGetCache waitForGetCache = waitForGetCache;
    }

    /// <summary>
    /// Waits for the entry of a name: done at once, without bytes, when there is no entry; otherwise
    /// once the queued read has finished. A routine yields it and resumes in the first frame it is done.
    /// </summary>
    public sealed class WaitForGetCache : IWaitObject
    {
        private readonly CacheUtil _cache;
        private volatile bool _done;
        private volatile bool _aborted;

        /// <summary>Main thread. Needs the cache component to exist.</summary>
        public WaitForGetCache(string name)
        {
            _cache = Instance();
            if (File.Exists(GetFilePath(name)))
                _cache.Enqueue(new ReadItem(name, this));
            else
                _done = true;
        }

        /// <summary>The read has finished, or there was nothing to read. Read with acquire ordering, so <see cref="bytes"/> is seen.</summary>
        public bool done => _done;

        /// <summary>The entry's contents; null when there was no entry or the read failed.</summary>
        public byte[]? bytes { get; private set; }

        public bool keepWaiting => !_done;

        public bool KeepWaiting => keepWaiting;

        internal bool IsAborted => _aborted;

        /// <summary>Gives up the wait: a read in flight is cancelled, a queued one dropped.</summary>
        public void Abort()
        {
            _aborted = true;
            _cache.Abort(this);
        }

        /// <summary>Any thread: the bytes are stored before done is set.</summary>
        internal void Complete(byte[]? result)
        {
            bytes = result;
            _done = true;
        }
    }
}
