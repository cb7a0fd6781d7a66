using System.Threading.Channels;

namespace Orvex;

/// <summary>
/// The disk cache's one lane to the file system: a single worker that does every file operation of the
/// cache (the folder's creation and sweep, existence checks, reads, writes, renames, removals and
/// evictions) one at a time, in the order they were asked for. The worker alone keeps the index of the
/// entries (size and last use) and their byte count; other threads only post operations and read the
/// published count.
/// </summary>
/// <remarks>
/// An entry is written under a temporary name and renamed once complete, so a write that fails or is
/// cancelled never leaves a file that a later read would serve as a whole entry, and a read never sees
/// an entry while it is being written. Temporary files left by an interrupted run are removed at start.
/// Once a write takes the entries past the size limit, the least recently used ones (by the
/// time they were last written or read) are removed until they fill at most nine tenths of it.
/// Operations are the cache's <see cref="CacheUtil.ReadItem"/> and <see cref="CacheUtil.WriteItem"/>, a
/// removal, a flush and a hold.
/// </remarks>
internal sealed class DiskLane
{
    public const string TempSuffix = ".tmp";

    private readonly string _directory;
    private readonly Channel<object> _operations = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;

    // Worker only: the entries this run knows, by file name, and their byte count.
    private readonly Dictionary<string, Entry> _index = new(StringComparer.Ordinal);
    private long _totalBytes;

    // The count as the worker last published it, for any thread to read.
    private long _publishedBytes;
    private int _pendingReads;
    private int _pendingWrites;
    private volatile bool _busy;

    private readonly Func<long> _maxBytes;

    /// <param name="directory">The folder of the entries, made by the worker when it is missing.</param>
    /// <param name="maxBytes">The size the entries may take together, bytes; asked at each write (any thread).</param>
    public DiskLane(string directory, Func<long> maxBytes)
    {
        _directory = directory;
        _maxBytes = maxBytes;
        _worker = Task.Run(RunAsync);
    }

    private long MaxBytes => _maxBytes();

    /// <summary>Bytes the entries take as far as this run knows (published by the worker).</summary>
    public long TotalBytes => Interlocked.Read(ref _publishedBytes);

    /// <summary>Reads waiting or in flight.</summary>
    public int PendingReads => Volatile.Read(ref _pendingReads);

    /// <summary>Writes waiting or in flight.</summary>
    public int PendingWrites => Volatile.Read(ref _pendingWrites);

    /// <summary>Whether the worker is reading or writing an entry now.</summary>
    public bool IsBusy => _busy;

    /// <summary>Ends when the worker has stopped (after <see cref="Stop"/>).</summary>
    public Task Stopped => _worker;

    /// <summary>The entry file of a name.</summary>
    public string PathOf(string name) => Path.Combine(_directory, MD5Util.EncryptString(name));

    /// <summary>Any thread: reads the entry of a name into the wait object (no bytes when there is none).</summary>
    public void Read(string name, CacheUtil.WaitForGetCache wait)
    {
        Interlocked.Increment(ref _pendingReads);
        if (!_operations.Writer.TryWrite(new CacheUtil.ReadItem(name, wait)))
            Interlocked.Decrement(ref _pendingReads);
    }

    /// <summary>Any thread: writes a new entry; an existing one is never replaced.</summary>
    public void Write(string name, byte[] bytes)
    {
        Interlocked.Increment(ref _pendingWrites);
        if (!_operations.Writer.TryWrite(new CacheUtil.WriteItem(name, bytes)))
            Interlocked.Decrement(ref _pendingWrites);
    }

    /// <summary>Any thread: removes the entry of a name, if there is one.</summary>
    public void Remove(string name) => _operations.Writer.TryWrite(new RemoveOperation(name));

    /// <summary>Any thread: ends once every operation posted before it has ended (at once after a stop).</summary>
    public Task Flush()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_operations.Writer.TryWrite(new FlushOperation(done)))
            done.TrySetResult();
        return done.Task;
    }

    /// <summary>
    /// Any thread: the lane waits, after the operations posted before this, until
    /// <paramref name="release"/> has ended (for a caller that needs operations to queue up behind
    /// one another, as a test does).
    /// </summary>
    internal void Hold(Task release) => _operations.Writer.TryWrite(new HoldOperation(release));

    /// <summary>
    /// Any thread: cancels the operation in flight and ends the worker; operations still queued are
    /// dropped (their waits stay pending), and nothing posted later runs.
    /// </summary>
    public void Stop()
    {
        _operations.Writer.TryComplete();
        _stop.Cancel();
    }

    /// <summary>The worker.</summary>
    private async Task RunAsync()
    {
        Open();
        var reader = _operations.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var operation))
            {
                if (_stop.IsCancellationRequested)
                {
                    Drop(operation);
                    continue;
                }
                switch (operation)
                {
                    case CacheUtil.ReadItem read:
                        await ReadAsync(read).ConfigureAwait(false);
                        break;
                    case CacheUtil.WriteItem write:
                        await WriteAsync(write).ConfigureAwait(false);
                        break;
                    case RemoveOperation remove:
                        Delete(remove.Name);
                        break;
                    case FlushOperation flush:
                        flush.Done.TrySetResult();
                        break;
                    case HoldOperation hold:
                        await hold.Release.WaitAsync(_stop.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                        break;
                }
            }
        }
    }

    // The worker: the folder made, the temporary files of an earlier run removed, the entries counted.
    private void Open()
    {
        try
        {
            Directory.CreateDirectory(_directory);
            foreach (var file in new DirectoryInfo(_directory).EnumerateFiles())
            {
                if (file.Name.EndsWith(TempSuffix, StringComparison.Ordinal))
                    TryDelete(file.FullName);
                else
                    _index[file.Name] = new Entry(file.Length, file.LastWriteTimeUtc);
            }
        }
        catch (Exception e)
        {
            // An unusable folder: reads find nothing and writes fail the same way, and are dropped.
            Log.E(CacheUtil.TAG, $"Cannot use the cache directory {_directory}: {e.Message}");
        }
        _totalBytes = _index.Values.Sum(e => e.Size);
        Publish();
    }

    private async Task ReadAsync(CacheUtil.ReadItem operation)
    {
        var wait = operation.waitForGetCache;
        // The waiter is answered only once the read no longer counts as pending or in flight, so that
        // whoever sees the answer sees the lane's counts without it.
        var answered = false;
        byte[]? answer = null;
        _busy = true;
        try
        {
            if (wait.IsAborted)
                return;
            var path = PathOf(operation.name);
            if (!File.Exists(path))
            {
                Forget(Path.GetFileName(path));
                answered = true;
                return;
            }
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, wait.Aborted);
            var bytes = await File.ReadAllBytesAsync(path, cancel.Token).ConfigureAwait(false);
            if (bytes.Length == 0)
            {
                // No download is empty (an empty body is not kept): the file is damaged, left by a
                // full disk or a crash. It goes, so the download that follows is written again.
                Delete(operation.name);
                answered = true;
                return;
            }
            Touch(path, bytes.Length);
            (answered, answer) = (true, bytes);
        }
        catch (Exception)
        {
            // Failed or cancelled: the waiter gets no bytes unless it gave up the wait.
            answered = !wait.IsAborted;
        }
        finally
        {
            _busy = false;
            Interlocked.Decrement(ref _pendingReads);
            if (answered)
                wait.Complete(answer);
        }
    }

    private async Task WriteAsync(CacheUtil.WriteItem operation)
    {
        var path = PathOf(operation.name);
        string? temp = null;
        var renamed = false;
        _busy = true;
        try
        {
            if (File.Exists(path))
                return; // an entry is never replaced
            temp = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
            var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true);
            await using (stream.ConfigureAwait(false))
            {
                await stream.WriteAsync(operation.bytes, _stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
            }
            _stop.Token.ThrowIfCancellationRequested();
            File.Move(temp, path, overwrite: false);
            renamed = true;
            var name = Path.GetFileName(path);
            Forget(name);
            _index[name] = new Entry(operation.bytes.Length, Now());
            _totalBytes += operation.bytes.Length;
            if (_totalBytes > MaxBytes)
                Evict(keep: name);
            Publish();
        }
        catch (Exception)
        {
            // Failed, cancelled at quit, or another program made the entry first: the lane moves on.
        }
        finally
        {
            if (temp is not null && !renamed)
                TryDelete(temp);
            _busy = false;
            Interlocked.Decrement(ref _pendingWrites);
        }
    }

    // Removes the least recently used entries until the rest take at most nine tenths of the limit;
    // the entry just written stays.
    private void Evict(string keep)
    {
        var target = MaxBytes / 10 * 9;
        foreach (var (name, _) in _index.Where(e => e.Key != keep).OrderBy(e => e.Value.LastUse).ToList())
        {
            if (_totalBytes <= target)
                break;
            var path = Path.Combine(_directory, name);
            try
            {
                File.Delete(path);
                Forget(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use or not ours: the next eviction tries again.
            }
        }
        Log.I(CacheUtil.TAG, $"Cache over {MaxBytes} bytes: least recently used entries removed, {_totalBytes} bytes left.");
    }

    // Removes an entry's file and forgets it; one that cannot be removed stays and is served.
    private void Delete(string name)
    {
        var path = PathOf(name);
        try
        {
            File.Delete(path);
            Forget(Path.GetFileName(path));
            Publish();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to delete: the next read serves what is there.
        }
    }

    private void Forget(string fileName)
    {
        if (_index.Remove(fileName, out var entry))
            _totalBytes -= entry.Size;
    }

    // A read entry counts as used now, on disk too so that the next run's order knows it (access
    // times are often not kept by the file system). An entry put there from outside joins the index.
    private void Touch(string path, long size)
    {
        var name = Path.GetFileName(path);
        var now = Now();
        if (_index.TryGetValue(name, out var entry))
        {
            _totalBytes += size - entry.Size;
        }
        else
        {
            _totalBytes += size;
        }
        _index[name] = new Entry(size, now);
        Publish();
        try
        {
            File.SetLastWriteTimeUtc(path, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read-only cache: the next run's order falls back to the write times.
        }
    }

    private void Publish() => Interlocked.Exchange(ref _publishedBytes, _totalBytes);

    // The system's time, as the file system's own write times are, not the scene's.
    private static DateTime Now() => TimeProvider.System.GetUtcNow().UtcDateTime;

    private void Drop(object operation)
    {
        switch (operation)
        {
            case CacheUtil.ReadItem:
                Interlocked.Decrement(ref _pendingReads);
                break;
            case CacheUtil.WriteItem:
                Interlocked.Decrement(ref _pendingWrites);
                break;
            case FlushOperation flush:
                flush.Done.TrySetResult();
                break;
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

    private readonly record struct Entry(long Size, DateTime LastUse);

    private sealed record RemoveOperation(string Name);

    private sealed record FlushOperation(TaskCompletionSource Done);

    private sealed record HoldOperation(Task Release);
}
