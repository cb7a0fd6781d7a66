/*
 * Runs the disk cache against a real temporary folder, with a new scene and folder for each test.
 * Callers use static methods and wait objects, while one background lane does the disk work in the
 * order it was queued. The tests therefore queue work, wait for the lane through Done or Flush,
 * and only then look at files and counters. Hold stops the lane when a test needs several requests
 * in the queue at once. Tests that need another cache, or none, shut the fixture's scene down
 * first.
 */
using Orvex.Engine;

namespace Orvex.Tests.Cache;

public sealed class CacheUtilTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on the lane, so a lane that hangs fails the test instead of blocking the
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Scene _scene = new(new ManualClock());
    /// <summary>
    /// The GUID keeps entries of an earlier run out of the counts and directory listings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvex-cache-tests-" + Guid.NewGuid().ToString("N"));
    private readonly CacheUtil _cache;

    public CacheUtilTests()
    {
        _cache = new SceneObject(_scene, "Cache").AddComponent<CacheUtil>(c => c.cacheDirectory = _dir);
    }

    public void Dispose()
    {
        // Shutdown comes before the delete because it cancels the lane's work in the folder. Some
        // tests have already shut the scene down, so this can be a second call.
        _scene.Shutdown();
        // The folder is missing when a test ends before anything has created it.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    // An entry put there from outside (the lane may not have made the folder yet).
    private static void Put(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CacheUtil.GetFilePath(name))!);
        File.WriteAllBytes(CacheUtil.GetFilePath(name), bytes);
    }

    [Fact]
    public void Entry_file_is_named_by_the_md5_of_its_name()
    {
        // The name is hashed to lower-case hex and used without an extension, so any characters in
        // an entry's name give a valid file name.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Util.EncryptString("abc"));
        Assert.Equal(Path.Combine(_dir, "900150983cd24fb0d6963f7d28e17f72"), CacheUtil.GetFilePath("abc"));
    }

    [Fact]
    public void Wait_without_entry_is_done_without_bytes_and_queues_no_read()
    {
        // The lookup runs on the disk lane, not in the constructor on the main thread.
        var wait = new CacheUtil.WaitForGetCache("missing");
        // A miss is an answered wait with null bytes: done tells that the lane has replied, not
        // that something was found.
        Assert.Null(Done(wait));
        Assert.True(wait.done);
        Assert.False(wait.KeepWaiting);
        Assert.Equal(0, _cache.PendingReads);
    }

    [Fact]
    public void Two_waits_for_one_entry_read_one_after_the_other()
    {
        Put("tile", [1, 2, 3]);
        // The using frees the lane even if an assertion fails before the explicit Dispose below.
        // The second Dispose that follows does no harm.
        using var release = Hold();
        var first = new CacheUtil.WaitForGetCache("tile");
        var second = new CacheUtil.WaitForGetCache("tile");
        Assert.Equal(2, _cache.PendingReads);
        release.Dispose();
        // Only the second wait is waited for. Because the lane serves in order, the first must be
        // done by then.
        Assert.Equal(new byte[] { 1, 2, 3 }, Done(second));
        Assert.True(first.done); // served in order
        Assert.Equal(new byte[] { 1, 2, 3 }, first.bytes);
        // Each wait gets its own array, so a caller that changes its bytes does not change
        // another's.
        Assert.NotSame(first.bytes, second.bytes);
    }

    [Fact]
    public void Aborted_waits_are_dropped_and_the_next_is_read()
    {
        Put("a", [1]);
        Put("b", [2]);
        Put("c", [3]);
        using var release = Hold();
        var queued = new CacheUtil.WaitForGetCache("b");
        var next = new CacheUtil.WaitForGetCache("c");
        queued.Abort();
        release.Dispose();
        Assert.Equal(new byte[] { 3 }, Done(next));
        // An aborted wait never completes, so code that awaits its Completion would hang. The
        // queue still counts down to zero without it.
        Assert.False(queued.done);
        Assert.False(queued.Completion.IsCompleted);
        Assert.Equal(0, _cache.PendingReads);

        // A wait given up while its read may be in flight is, at most, completed whole.
        var big = new byte[8 * 1024 * 1024];
        // The entry is large so that the abort below has a chance to land during the read. Both
        // outcomes are accepted, but never a partly filled array.
        Put("a", big);
        var inFlight = new CacheUtil.WaitForGetCache("a");
        inFlight.Abort();
        Assert.Equal(new byte[] { 3 }, Done(new CacheUtil.WaitForGetCache("c")));
        Assert.True(!inFlight.done || inFlight.bytes is null || inFlight.bytes.Length == big.Length);
    }

    [Fact]
    public void Add_writes_a_new_entry_once_and_never_replaces_one()
    {
        CacheUtil.Add("new", [7, 7]);
        // The first write is still queued or only just finished here, and the later Add must lose
        // either way. The Add after the flush covers an entry known to be on disk.
        CacheUtil.Add("new", [8, 8, 8]);
        Flush();
        Assert.Equal(0, _cache.PendingWrites);
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(CacheUtil.GetFilePath("new")));

        CacheUtil.Add("new", [9]);
        Flush();
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(CacheUtil.GetFilePath("new")));
        // Refused adds leave the count alone: it stays at the two bytes of the first entry.
        Assert.Equal(2, _cache.TotalBytes);
    }

    [Fact]
    public void Past_its_size_the_least_recently_used_entries_go()
    {
        _cache.maxBytes = 1000;
        foreach (var name in new[] { "a", "b" })
        {
            CacheUtil.Add(name, new byte[400]);
            // Each entry has to be on disk before its time can be set below.
            Flush();
        }
        File.SetLastWriteTimeUtc(CacheUtil.GetFilePath("a"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        File.SetLastWriteTimeUtc(CacheUtil.GetFilePath("b"), new DateTime(2020, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        // Age is taken from the file time, so this read must renew the time of a, which was the
        // older of the two.
        Done(new CacheUtil.WaitForGetCache("a")); // a is used again: b is now the least recent

        CacheUtil.Add("c", new byte[400]);
        Flush();
        Assert.True(File.Exists(CacheUtil.GetFilePath("a")));
        Assert.False(File.Exists(CacheUtil.GetFilePath("b")));
        Assert.True(File.Exists(CacheUtil.GetFilePath("c")));
        // Adding c makes 1200 bytes against a limit of 1000. Dropping b brings it to 800, so one
        // eviction is enough.
        Assert.Equal(800, _cache.TotalBytes);
    }

    /// <summary>
    /// The variable is looked up through a delegate, which leaves the process environment
    /// untouched. It answers for one name only. "64" gives 64 × 1,048,576 = 67,108,864 bytes, while
    /// a missing, zero, negative or unreadable value gives the default.
    /// </summary>
    [Theory]
    [InlineData(null, CacheUtil.DefaultMaxBytes)]
    [InlineData("64", 64L << 20)]
    [InlineData("0", CacheUtil.DefaultMaxBytes)]
    [InlineData("-5", CacheUtil.DefaultMaxBytes)]
    [InlineData("lots", CacheUtil.DefaultMaxBytes)]
    public void The_size_limit_comes_from_the_environment_in_mebibytes(string? value, long bytes) =>
        Assert.Equal(bytes, CacheUtil.MaxBytesFromEnvironment(name => name == CacheUtil.MaxSizeVariable ? value : null));

    [Fact]
    public void An_empty_entry_counts_as_damaged_is_removed_and_written_again_by_the_next_add()
    {
        // As a full disk or a crash may leave it.
        Put("tile", []);
        Assert.Null(Done(new CacheUtil.WaitForGetCache("tile")));
        // There is no flush in between, so the damaged file must be gone before the wait
        // completes. If it stayed, the next Add would take it for an existing entry and write
        // nothing.
        Assert.False(File.Exists(CacheUtil.GetFilePath("tile")));

        CacheUtil.Add("tile", [7, 8]);
        Assert.Equal(new byte[] { 7, 8 }, Done(new CacheUtil.WaitForGetCache("tile")));
    }

    [Fact]
    public void Adding_empty_bytes_makes_no_entry()
    {
        CacheUtil.Add("empty", []);
        Flush();
        Assert.False(File.Exists(CacheUtil.GetFilePath("empty")));
    }

    [Fact]
    public void Interrupted_write_leaves_no_entry_to_serve()
    {
        // Large enough that the shutdown can arrive while the write is under way.
        var big = new byte[16 * 1024 * 1024];
        big.AsSpan().Fill(0x5A);
        CacheUtil.Add("big", big);
        _scene.Shutdown(); // quit cancels it
        Ends(_cache.Stopped, "the lane stops");
        Assert.False(_cache.IsBusy);
        // The path is built by hand because the static lookup throws once the scene is shut down.
        var path = Path.Combine(_dir, MD5Util.EncryptString("big"));
        // Either the write finished before the quit and the entry is whole, or there is none.
        if (File.Exists(path))
            Assert.Equal(big.Length, new FileInfo(path).Length);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Leftover_temporary_files_are_removed_at_start()
    {
        // Ends the fixture's cache, so that only the one created below works on the folder.
        _scene.Shutdown();
        Directory.CreateDirectory(_dir);
        var leftover = Path.Combine(_dir, MD5Util.EncryptString("x") + ".0123.tmp");
        File.WriteAllBytes(leftover, [1]);
        var scene = new Scene(new ManualClock());
        try
        {
            var cache = new SceneObject(scene, "Cache").AddComponent<CacheUtil>(c => c.cacheDirectory = _dir);
            // The clean-up runs on the lane, so its result can be checked only after the flush.
            Ends(cache.Flush());
            Assert.False(File.Exists(leftover));
        }
        finally
        {
            scene.Shutdown();
        }
    }

    [Fact]
    public void Use_before_the_cache_exists_fails_with_its_name()
    {
        _scene.Shutdown();
        // Both calls throw at once on the caller's thread, so a missing cache shows where it is
        // used and not as a wait that never ends.
        var e = Assert.Throws<InvalidOperationException>(() => new CacheUtil.WaitForGetCache("x"));
        Assert.Equal("CacheUtil could not find the CacheUtil object.", e.Message);
        Assert.Throws<InvalidOperationException>(() => CacheUtil.Add("x", [1]));
    }

    [Fact]
    public void The_byte_count_follows_every_write_removal_and_eviction()
    {
        _cache.maxBytes = 1000;
        Put("outside", new byte[100]); // put there by another run, met by a read
        // Reading a file that the cache did not write is what brings its 100 bytes into the count.
        Done(new CacheUtil.WaitForGetCache("outside"));
        foreach (var (name, size) in new[] { ("a", 300), ("b", 300), ("c", 300) })
            CacheUtil.Add(name, new byte[size]);
        CacheUtil.Remove("b");
        // Without b the entries come to 700 bytes, and d makes 1050. Dropping the 100 bytes of
        // outside would leave 950, still over the 900 asserted below, so more than one entry has
        // to go.
        CacheUtil.Add("d", new byte[350]); // past the limit: the oldest go
        Put("broken", []);
        Done(new CacheUtil.WaitForGetCache("broken"));
        Flush();
        // The count is kept in memory, so it is compared with what is really in the folder.
        Assert.Equal(Directory.GetFiles(_dir).Sum(f => new FileInfo(f).Length), _cache.TotalBytes);
        Assert.InRange(_cache.TotalBytes, 1, 900);
        Assert.True(File.Exists(CacheUtil.GetFilePath("d")));
    }

    [Fact]
    public void An_unusable_folder_finds_nothing_and_keeps_nothing()
    {
        _scene.Shutdown();
        var blocker = Path.Combine(_dir, "file");
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(blocker, [1]);
        var scene = new Scene(new ManualClock());
        try
        {
            // A folder below a file cannot be made; nothing on the main thread notices.
            var cache = new SceneObject(scene, "Cache").AddComponent<CacheUtil>(c => c.cacheDirectory = Path.Combine(blocker, "cache"));
            CacheUtil.Add("x", [1, 2]);
            // The failed write must not stop the lane: this wait is still answered, as a miss.
            Assert.Null(Done(new CacheUtil.WaitForGetCache("x")));
            Ends(cache.Flush());
            Assert.Equal(0, cache.TotalBytes);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    // The bytes a wait ends with, once the lane has answered it.
    private static byte[]? Done(CacheUtil.WaitForGetCache wait)
    {
        // Not for an aborted wait, whose Completion stays open until the patience runs out.
        Ends(wait.Completion, "the lane answers");
        return wait.bytes;
    }

    private void Flush() => Ends(_cache.Flush(), "the lane's queue runs");

    // Holds the lane until disposed, so that what follows queues up behind the hold.
    private Held Hold()
    {
        // Without this option, completing the task could run the lane's continuation on the test's
        // thread, inside Dispose.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _cache.Hold(release.Task);
        return new Held(release);
    }

    private sealed class Held(TaskCompletionSource release) : IDisposable
    {
        /// <summary>
        /// TrySetResult, unlike SetResult, accepts a second call, which the tests make by disposing
        /// both by hand and through using.
        /// </summary>
        public void Dispose() => release.TrySetResult();
    }

    // Waits for the task, which another thread ends, within the test's patience.
    private static void Ends(Task task, string what = "the task") => Assert.True(task.Wait(Patience), $"{what} did not end in time");
}
