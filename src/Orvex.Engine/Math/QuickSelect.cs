using System.Numerics;

namespace Orvex.Engine;

/// <summary>Items that <see cref="QuickSelect"/> can order by one key, swapped in place.</summary>
public interface ISelectItems<TKey> where TKey : IComparisonOperators<TKey, TKey, bool>
{
    TKey Key(int index);

    void Swap(int a, int b);
}

/// <summary>The k-th smallest of a range without sorting it (quickselect, linear on average).</summary>
public static class QuickSelect
{
    /// <summary>
    /// Reorders items <paramref name="lo"/>..<paramref name="hi"/> (inclusive) so that item
    /// <paramref name="k"/> has its sorted place: none before it has a greater key, none after it a
    /// smaller one. The middle item of each range is its pivot, so sorted input stays linear.
    /// </summary>
    public static void Select<TItems, TKey>(TItems items, int lo, int hi, int k)
        where TItems : ISelectItems<TKey>, allows ref struct
        where TKey : IComparisonOperators<TKey, TKey, bool>
    {
        while (lo < hi)
        {
            var pivot = items.Key(lo + (hi - lo) / 2);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (items.Key(i) < pivot)
                    i++;
                while (items.Key(j) > pivot)
                    j--;
                if (i <= j)
                {
                    items.Swap(i, j);
                    i++;
                    j--;
                }
            }
            if (k <= j)
                hi = j;
            else if (k >= i)
                lo = i;
            else
                return;
        }
    }

    /// <summary>The k-th smallest value (0 is the smallest); reorders the span.</summary>
    public static T Select<T>(Span<T> values, int k) where T : IComparisonOperators<T, T, bool>
    {
        ArgumentOutOfRangeException.ThrowIfNegative(k);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(k, values.Length);
        Select<SpanItems<T>, T>(new SpanItems<T>(values), 0, values.Length - 1, k);
        return values[k];
    }

    private readonly ref struct SpanItems<T>(Span<T> values) : ISelectItems<T>
        where T : IComparisonOperators<T, T, bool>
    {
        private readonly Span<T> _values = values;

        public T Key(int index) => _values[index];

        public void Swap(int a, int b) => (_values[a], _values[b]) = (_values[b], _values[a]);
    }
}
