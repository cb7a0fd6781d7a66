namespace Orvex;

/// <summary>
/// A pool of reusable objects built from four actions. <see cref="Get"/> hands out the most recently
/// released object before creating a new one; <see cref="Release"/> destroys the object when the pool
/// already holds <c>maxSize</c> inactive ones. Main thread.
/// </summary>
public sealed class ObjectPool<T> : IDisposable
    where T : class
{
    private readonly Stack<T> _inactive;
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDestroy;
    private readonly bool _collectionCheck;
    private readonly int _maxSize;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSize);
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _collectionCheck = collectionCheck;
        _maxSize = maxSize;
        _inactive = new Stack<T>(Math.Max(0, defaultCapacity));
    }

    /// <summary>Objects created by this pool that still exist (handed out or held).</summary>
    public int CountAll { get; private set; }

    public int CountInactive => _inactive.Count;

    public int CountActive => CountAll - _inactive.Count;

    public T Get()
    {
        T item;
        if (_inactive.Count == 0)
        {
            item = _create();
            CountAll++;
        }
        else
        {
            item = _inactive.Pop();
        }
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        if (_collectionCheck && _inactive.Count > 0 && _inactive.Contains(item))
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        _onRelease?.Invoke(item);
        if (_inactive.Count < _maxSize)
        {
            _inactive.Push(item);
        }
        else
        {
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }

    /// <summary>Destroys every inactive object; handed-out objects are not touched.</summary>
    public void Clear()
    {
        while (_inactive.Count > 0)
        {
            CountAll--;
            _onDestroy?.Invoke(_inactive.Pop());
        }
    }

    public void Dispose() => Clear();
}
