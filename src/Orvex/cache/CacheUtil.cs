using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A disk cache of downloaded blobs: one file per entry in the application's cache directory, named
/// by the MD5 of the entry's name. Every file operation runs on the cache's disk lane
/// (<see cref="DiskLane"/>), one at a time and in the order asked for: the main thread only posts
/// reads, writes and removals and never touches the file system. The lane alone keeps the index of
/// the entries and their byte count.
/// </summary>
/// <remarks>
/// The entries together stay within <see cref="maxBytes"/>: once a write takes them past it, the
/// least recently used entries (by the time they were last written or read) are removed until they
/// fill at most nine tenths of it. An entry is written under a temporary name and renamed once
/// complete, so an interrupted write never leaves an entry to serve; temporary files left by an
/// interrupted run are removed at start.
/// </remarks>
public sealed class CacheUtil : Component
{
    public const string TAG = "CacheUtil";

    /// <summary>The folder of the entries; the user's cache directory for the application unless configured.</summary>
    public string cacheDirectory = DefaultDirectory();

    /// <summary>The size the entries may take together, bytes (least recently used ones go first).</summary>
    public long maxBytes = DefaultMaxBytes;

    /// <summary>512 MiB.</summary>
    public const long DefaultMaxBytes = 512L << 20;

    /// <summary>The environment variable that sets the size limit in MiB (the --cache-size option wins).</summary>
    public const string MaxSizeVariable = "ORVEX_CACHE_MAX_MB";

    // Made at creation, stopped at quit or destruction.
    private DiskLane? _lane;

    private DiskLane Lane => _lane ?? throw new InvalidOperationException("CacheUtil has not been created yet.");

    /// <summary>The cache of the scene in use (<see cref="Scene.Current"/>): the last one created in it and not yet destroyed.</summary>
    public static CacheUtil Instance() =>
        SceneServices.InCurrentScene<CacheUtil>() ?? throw new InvalidOperationException("CacheUtil could not find the CacheUtil object.");

    /// <summary>Whether the scene in use has a cache component.</summary>
    public static bool Exists => SceneServices.InCurrentScene<CacheUtil>() is not null;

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

    /// <summary>The entry file of a name in the cache in use, as its disk lane names it.</summary>
    public static string GetFilePath(string name) => Instance().Lane.PathOf(name);

    /// <summary>
    /// Queues a write of a new entry; the lane drops it when the entry exists already (an entry is
    /// never replaced). Empty bytes make no entry: a read would take it for a damaged one.
    /// </summary>
    public static void Add(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var cache = Instance();
        if (bytes.Length > 0)
            cache.Lane.Write(name, bytes);
    }

    /// <summary>
    /// Queues the removal of the entry of a name (one that turned out broken), so that later reads
    /// find none; a write of it queued after the removal makes the entry anew.
    /// </summary>
    public static void Remove(string name) => Instance().Lane.Remove(name);

    /// <summary>Bytes the entries take as far as this run knows.</summary>
    public long TotalBytes => Lane.TotalBytes;

    /// <summary>Writes waiting or in flight.</summary>
    public int PendingWrites => Lane.PendingWrites;

    /// <summary>Reads waiting or in flight.</summary>
    public int PendingReads => Lane.PendingReads;

    /// <summary>Whether a write or a read is in flight.</summary>
    public bool IsBusy => Lane.IsBusy;

    /// <summary>Any thread: ends once every read, write and removal asked for before it has ended.</summary>
    public Task Flush() => Lane.Flush();

    /// <summary>Any thread: the disk lane waits, after what is queued now, until <paramref name="release"/> has ended.</summary>
    internal void Hold(Task release) => Lane.Hold(release);

    /// <summary>Ends once the disk lane has stopped, after the quit or the component's destruction.</summary>
    public Task Stopped => Lane.Stopped;

    protected override void OnCreate()
    {
        Scene.Services.Set(this);
        _lane = new DiskLane(cacheDirectory, () => Volatile.Read(ref maxBytes));
    }

    /// <summary>Cancels the file operation in flight; those still queued are dropped.</summary>
    protected override void OnApplicationQuit() => _lane?.Stop();

    protected override void OnDestroy()
    {
        _lane?.Stop();
        Scene.Services.Remove(this);
    }

    /// <summary>The size limit from the environment variable (MiB, a whole number of at least 1), or the default.</summary>
    public static long MaxBytesFromEnvironment(Func<string, string?>? environment = null)
    {
        var text = (environment ?? Environment.GetEnvironmentVariable)(MaxSizeVariable);
        return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mib) && mib is > 0 and < (1L << 40)
            ? mib << 20
            : DefaultMaxBytes;
    }

    /// <summary>A write of a new entry, as queued on the disk lane.</summary>
    public sealed class WriteItem(string name, byte[] bytes)
    {
        public readonly string name = name;
        public readonly byte[] bytes = bytes;
    }

    /// <summary>A read of an entry into its wait object, as queued on the disk lane.</summary>
    public sealed class ReadItem(string name, WaitForGetCache waitForGetCache)
    {
        public readonly string name = name;
        public readonly WaitForGetCache waitForGetCache = waitForGetCache;
    }

    /// <summary>
    /// Waits for the entry of a name: done once the disk lane has read it, or has found that there is
    /// none (then without bytes). A routine yields it and resumes in the first frame it is done; other
    /// code can continue from <see cref="Completion"/>.
    /// </summary>
    public sealed class WaitForGetCache : IWaitObject
    {
        private readonly CancellationTokenSource _abort = new();
        private readonly TaskCompletionSource<byte[]?> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private volatile bool _done;

        /// <summary>Main thread. Needs the cache component to exist; the lookup itself runs on the disk lane.</summary>
        public WaitForGetCache(string name)
        {
            Instance().Lane.Read(name, this);
        }

        /// <summary>The read has finished, or there was nothing to read. Read with acquire ordering, so <see cref="bytes"/> is seen.</summary>
        public bool done => _done;

        /// <summary>The entry's contents; null when there was no entry or the read failed.</summary>
        public byte[]? bytes { get; private set; }

        public bool keepWaiting => !_done;

        public bool KeepWaiting => keepWaiting;

        /// <summary>Ends with the bytes (null: none) once the wait is done; never after an abort that came first.</summary>
        public Task<byte[]?> Completion => _completion.Task;

        internal bool IsAborted => _abort.IsCancellationRequested;

        /// <summary>Cancelled by <see cref="Abort"/>: the read in flight stops.</summary>
        internal CancellationToken Aborted => _abort.Token;

        /// <summary>Gives up the wait: a read in flight is cancelled, a queued one dropped.</summary>
        public void Abort() => _abort.Cancel();

        /// <summary>The disk lane: the bytes are stored before done is set.</summary>
        internal void Complete(byte[]? result)
        {
            bytes = result;
            _done = true;
            _completion.TrySetResult(result);
        }
    }
}
