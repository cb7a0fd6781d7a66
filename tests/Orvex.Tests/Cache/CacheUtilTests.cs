using System.Diagnostics;
using Orvex.Engine;

namespace Orvex.Tests.Cache;

public sealed class CacheUtilTests : IDisposable
{
    private const float Frame = 0.02f;

    private readonly Scene _scene = new(new ManualClock());
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvex-cache-tests-" + Guid.NewGuid().ToString("N"));
    private readonly CacheUtil _cache;

    public CacheUtilTests()
    {
        _cache = new SceneObject(_scene, "Cache").AddComponent<CacheUtil>(c => c.cacheDirectory = _dir);
    }

    public void Dispose()
    {
        _scene.Shutdown();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private void Put(string name, byte[] bytes) => File.WriteAllBytes(CacheUtil.GetFilePath(name), bytes);

    [Fact]
    public void Entry_file_is_named_by_the_md5_of_its_name()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Util.EncryptString("abc"));
        Assert.Equal(Path.Combine(_dir, "900150983cd24fb0d6963f7d28e17f72"), CacheUtil.GetFilePath("abc"));
    }

    [Fact]
    public void Wait_without_entry_is_done_at_once()
    {
        var wait = new CacheUtil.WaitForGetCache("missing");
        Assert.True(wait.done);
        Assert.False(wait.KeepWaiting);
        Assert.Null(wait.bytes);
        Assert.Equal(0, _cache.PendingReads);
    }

    [Fact]
    public void Two_waits_for_one_entry_read_one_after_the_other()
    {
        Put("tile", [1, 2, 3]);
        var first = new CacheUtil.WaitForGetCache("tile");
        var second = new CacheUtil.WaitForGetCache("tile");
        Assert.Equal(2, _cache.PendingReads);
        TickUntil(() => first.done);
        Assert.Equal(new byte[] { 1, 2, 3 }, first.bytes);
        TickUntil(() => second.done);
        Assert.Equal(new byte[] { 1, 2, 3 }, second.bytes);
        Assert.NotSame(first.bytes, second.bytes);
    }

    [Fact]
    public void Aborted_waits_are_dropped_and_the_next_is_read()
    {
        Put("a", [1]);
        Put("b", [2]);
        Put("c", [3]);
        var inFlight = new CacheUtil.WaitForGetCache("a");
        var queued = new CacheUtil.WaitForGetCache("b");
        var next = new CacheUtil.WaitForGetCache("c");
        _scene.Tick(Frame); // starts the read of "a"
        queued.Abort();
        inFlight.Abort();
        Assert.Equal(1, _cache.PendingReads);
        TickUntil(() => next.done);
        Assert.Equal(new byte[] { 3 }, next.bytes);
        Assert.False(queued.done);
    }

    [Fact]
    public void Add_writes_a_new_entry_once_and_never_replaces_one()
    {
        CacheUtil.Add("new", [7, 7]);
        CacheUtil.Add("new", [8, 8, 8]);
        Assert.Equal(2, _cache.PendingWrites);
        TickUntil(() => _cache.PendingWrites == 0);
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(CacheUtil.GetFilePath("new")));

        CacheUtil.Add("new", [9]);
        Assert.Equal(0, _cache.PendingWrites);
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(CacheUtil.GetFilePath("new")));
    }

    [Fact]
    public void Past_its_size_the_least_recently_used_entries_go()
    {
        _cache.maxBytes = 1000;
        foreach (var name in new[] { "a", "b" })
        {
            CacheUtil.Add(name, new byte[400]);
            TickUntil(() => _cache.PendingWrites == 0);
        }
        File.SetLastWriteTimeUtc(CacheUtil.GetFilePath("a"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        File.SetLastWriteTimeUtc(CacheUtil.GetFilePath("b"), new DateTime(2020, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        var read = new CacheUtil.WaitForGetCache("a"); // a is used again: b is now the least recent
        TickUntil(() => read.done);

        CacheUtil.Add("c", new byte[400]);
        TickUntil(() => _cache.PendingWrites == 0);
        Assert.True(File.Exists(CacheUtil.GetFilePath("a")));
        Assert.False(File.Exists(CacheUtil.GetFilePath("b")));
        Assert.True(File.Exists(CacheUtil.GetFilePath("c")));
        Assert.Equal(800, _cache.TotalBytes);
    }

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
        var wait = new CacheUtil.WaitForGetCache("tile");
        TickUntil(() => wait.done);
        Assert.Null(wait.bytes);
        Assert.False(File.Exists(CacheUtil.GetFilePath("tile")));

        CacheUtil.Add("tile", [7, 8]);
        TickUntil(() => _cache.PendingWrites == 0);
        var again = new CacheUtil.WaitForGetCache("tile");
        TickUntil(() => again.done);
        Assert.Equal(new byte[] { 7, 8 }, again.bytes);
    }

    [Fact]
    public void Adding_empty_bytes_makes_no_entry()
    {
        CacheUtil.Add("empty", []);
        TickUntil(() => _cache.PendingWrites == 0);
        Assert.False(File.Exists(CacheUtil.GetFilePath("empty")));
    }

    [Fact]
    public void Interrupted_write_leaves_no_entry_to_serve()
    {
        var big = new byte[16 * 1024 * 1024];
        big.AsSpan().Fill(0x5A);
        CacheUtil.Add("big", big);
        _scene.Tick(Frame); // the write starts
        _scene.Shutdown(); // quit cancels it
        SpinWait.SpinUntil(() => !_cache.IsBusy, TimeSpan.FromSeconds(10));
        Assert.False(_cache.IsBusy);
        var path = Path.Combine(_dir, MD5Util.EncryptString("big"));
        // Either the write finished before the quit and the entry is whole, or there is none.
        if (File.Exists(path))
            Assert.Equal(big.Length, new FileInfo(path).Length);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Leftover_temporary_files_are_removed_at_start()
    {
        _scene.Shutdown();
        Directory.CreateDirectory(_dir);
        var leftover = Path.Combine(_dir, MD5Util.EncryptString("x") + ".0123.tmp");
        File.WriteAllBytes(leftover, [1]);
        var scene = new Scene(new ManualClock());
        try
        {
            new SceneObject(scene, "Cache").AddComponent<CacheUtil>(c => c.cacheDirectory = _dir);
            SpinWait.SpinUntil(() => !File.Exists(leftover), TimeSpan.FromSeconds(10));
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
        var e = Assert.Throws<InvalidOperationException>(() => new CacheUtil.WaitForGetCache("x"));
        Assert.Equal("CacheUtil could not find the CacheUtil object.", e.Message);
        Assert.Throws<InvalidOperationException>(() => CacheUtil.Add("x", [1]));
    }

    private void TickUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            _scene.Tick(Frame);
            if (!done())
                SpinWait.SpinUntil(done, 5);
        }
    }
}
