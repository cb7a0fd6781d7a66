namespace Orvex.Engine.Tests;

public sealed class ListSnapshotTests
{
    [Fact]
    public void A_walk_sees_the_list_as_it_was_copied_and_the_copy_lets_go_of_each_item_taken()
    {
        var snapshot = new ListSnapshot<string>();
        List<string> list = ["a", "b", "c"];

        var n = snapshot.Copy(list);
        var walked = new List<string>();
        for (var i = 0; i < n; i++)
        {
            var item = snapshot.Take(i);
            walked.Add(item);
            // Changes made during the walk wait for the next copy.
            list.Remove(item);
            list.Add(item + "+");
        }
        Assert.Equal(["a", "b", "c"], walked);
        Assert.Null(snapshot.Take(0));

        // A longer list grows the copy, a shorter one walks only its own items.
        list.AddRange(["d", "e", "f", "g"]);
        Assert.Equal(7, snapshot.Copy(list));
        Assert.Equal("g", snapshot.Take(6));
        Assert.Equal(1, snapshot.Copy(["x"]));
        Assert.Equal("x", snapshot.Take(0));
    }
}
