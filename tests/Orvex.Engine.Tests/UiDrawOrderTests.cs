/*
 * Checks the order in which Ui.CollectDrawOrder walks the canvases, and that a repeated walk
 * allocates no memory.
 */
using System.Numerics;

namespace Orvex.Engine.Tests;

public sealed class UiDrawOrderTests
{
    [Fact]
    public void Canvases_draw_by_sort_order_then_creation_and_the_walk_allocates_nothing_when_warm()
    {
        var scene = new Scene(new ManualClock());
        SceneObject Canvas(string name, int order)
        {
            var o = new SceneObject(scene, name);
            o.AddComponent<Canvas>(c => c.SortOrder = order);
            o.AddComponent<UiRect>();
            var child = new SceneObject(scene, name + "/child");
            child.Transform.SetParent(o.Transform, false);
            child.AddComponent<UiRect>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            return o;
        }
        Canvas("top", 5);
        Canvas("first", 0);
        Canvas("second", 0);
        // Its order of 1 would place it between "second" and "top", so its absence shows that
        // inactive canvases are skipped.
        Canvas("hidden", 1).SetActive(false);

        var names = scene.Ui.CollectDrawOrder().Select(r => r.SceneObject.Name).ToList();
        Assert.Equal(["first", "first/child", "second", "second/child", "top", "top/child"], names);

        // Lets buffers reach their size before counting starts. The counter covers this thread
        // only, and nothing but the walk may run between its two readings.
        scene.Ui.CollectDrawOrder();
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Ui.CollectDrawOrder();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        scene.Shutdown();
    }
}
