/*
 * Checks QuickSelect, which puts the value of rank k at index k with smaller or equal values
 * before it and greater or equal ones after it. Plain spans are compared with a full sort, and a
 * range of keys is ordered through Parallel, which does the swapping.
 */
namespace Orvex.Engine.Tests;

public sealed class QuickSelectTests
{
    public static TheoryData<long[]> Inputs => new()
    {
        new long[] { 7 },
        new long[] { 2, 1 },
        new long[] { 1, 2, 3, 4, 5, 6, 7, 8 },
        new long[] { 8, 7, 6, 5, 4, 3, 2, 1, 0 },
        new long[] { 4, 4, 4, 4, 4 },
        new long[] { 3, -1, 3, long.MinValue, 0, 3, long.MaxValue, -1, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Every_k_gives_the_sorted_value_with_nothing_greater_before_it_and_nothing_smaller_after(long[] input)
    {
        var sorted = input.Order().ToArray();
        for (var k = 0; k < input.Length; k++)
        {
            // Select reorders its input in place, so each k starts from a fresh copy.
            var values = (long[])input.Clone();
            Assert.Equal(sorted[k], QuickSelect.Select(values.AsSpan(), k));
            // Sorting the result again shows that no value was lost or doubled by the swaps.
            Assert.Equal(sorted, values.Order());
            Assert.All(values[..k], v => Assert.True(v <= values[k]));
            Assert.All(values[(k + 1)..], v => Assert.True(v >= values[k]));
        }
    }

    [Fact]
    public void A_range_is_ordered_by_its_key_with_every_swap_made_on_the_owner_and_nothing_outside_it_touched()
    {
        // Keys and tags swapped together, as parallel arrays are: a swap that misses one shows as a tag
        // that no longer belongs to its key.
        float[] keys = [9, 5, 3, 8, 1, 7, 2, 6, 0, 4];
        var tags = keys.Select(k => (int)k * 10).ToArray();
        // Both bounds are inclusive, and the wanted position 5 is an index into the whole array:
        // the fourth smallest of the seven keys at 2 to 8.
        QuickSelect.Select<Parallel, float>(new Parallel(keys, tags), 2, 8, 5);

        Assert.Equal([9f, 5f], keys[..2]);
        Assert.Equal([4f], keys[9..]);
        Assert.Equal(3f, keys[5]); // the range's 3, 8, 1, 7, 2, 6, 0 in order: 0 1 2 [3] 6 7 8
        Assert.All(keys[2..5], v => Assert.True(v <= 3));
        Assert.All(keys[6..9], v => Assert.True(v >= 3));
        Assert.Equal(keys.Select(k => (int)k * 10), tags);
    }

    /// <summary>
    /// Valid positions run from 0 to length - 1, so an empty span has none.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void A_k_outside_the_values_is_refused(int length, int k) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => QuickSelect.Select(new long[length].AsSpan(), k));

    private readonly struct Parallel(float[] keys, int[] tags) : ISelectItems<float>
    {
        public float Key(int index) => keys[index];

        public void Swap(int a, int b)
        {
            (keys[a], keys[b]) = (keys[b], keys[a]);
            (tags[a], tags[b]) = (tags[b], tags[a]);
        }
    }
}
