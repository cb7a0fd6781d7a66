namespace Orvex.Engine;

/// <summary>
/// A copy of a list to walk while the walk adds to it or removes from it: what was in the list when
/// the copy was made is walked, once each. The copy's array is kept and grows by doubling, so a walk
/// allocates nothing once it is large enough; each slot is cleared as its item is taken, so the copy
/// keeps nothing alive after the walk. Main thread.
/// </summary>
public sealed class ListSnapshot<T> where T : class
{
    private T[] _items = [];

    /// <summary>Copies the list; returns how many items the copy holds, taken by <see cref="Take"/>.</summary>
    public int Copy(List<T> list)
    {
        var n = list.Count;
        if (_items.Length < n)
            _items = new T[Math.Max(n, _items.Length * 2)];
        list.CopyTo(_items);
        return n;
    }

    /// <summary>The copy's item at <paramref name="index"/>, which the copy then lets go of.</summary>
    public T Take(int index)
    {
        var item = _items[index];
        _items[index] = null!;
        return item;
    }
}
