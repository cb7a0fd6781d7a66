/*
 * Tests the ground grid at two levels. The first tests step a whole ViewScene: the camera is
 * placed at a distance, a few frames run, and the grid's spacing, fade and line objects are read
 * back. The last ones call GridLines directly, for the mesh and for the position it snaps to.
 */
using System.Numerics;
using Orvex.Composition;
using Orvex.Engine;

namespace Orvex.Tests.View;

/// <summary>The neutral ground and its metric grid, which a view without a basemap stands on.</summary>
public sealed class GroundGridTests
{
    private static GroundGrid? GridOf(ViewScene view) => view.Scene.FindComponent<GroundGrid>();

    /// <summary>Looks straight at the origin from a distance and lets the overlays and the grid follow.</summary>
    private static void LookFrom(ViewScene view, float distance)
    {
        view.Camera.LookAtFrom(Vector3.Zero, distance);
        view.Tick(2);
    }

    [Theory]
    [InlineData(30f, 2)]
    [InlineData(200f, 10)]
    [InlineData(1500f, 100)]
    [InlineData(12000f, 1000)]
    public void Grid_spacing_is_the_scale_bars_length(float distance, int metres)
    {
        using var view = new ViewScene();
        LookFrom(view, distance);
        var grid = GridOf(view);
        Assert.NotNull(grid);
        Assert.Equal(metres, view.Built.Overlays.Scale.Metres);
        Assert.Equal(metres, grid.Spacing);
    }

    [Fact]
    public void A_change_of_spacing_fades_the_new_lines_in_over_the_old()
    {
        using var view = new ViewScene();
        LookFrom(view, 200f);
        var grid = GridOf(view)!;
        Assert.Equal(1f, grid.FadeIn);
        LookFrom(view, 1500f);
        Assert.Equal(100f, grid.Spacing);
        // Two frames, 0.1 s, have run since the camera jumped, so the fade has started but is at
        // most half done.
        Assert.InRange(grid.FadeIn, 0.01f, 0.5f);
        // Both sets of lines are drawn while the change fades, the old one alone goes after it.
        Assert.Equal(2, LineSets(view));
        // TickSeconds rounds up to whole frames, so the fade has its full time before the old
        // lines are counted.
        view.TickSeconds(GroundGrid.FadeSeconds);
        Assert.Equal(1f, grid.FadeIn);
        Assert.Equal(1, LineSets(view));
    }

    [Fact]
    public void With_a_basemap_there_is_no_neutral_ground()
    {
        using var view = new ViewScene(c => c with { TileUrlTemplate = "http://127.0.0.1:1/[z]/[x]/[y].mvt" });
        Assert.Null(GridOf(view));
    }

    [Fact]
    public void Grid_lines_fade_out_towards_the_edge_and_face_up()
    {
        var mesh = GridLines.Build(50f);
        Assert.InRange(mesh.VertexCount, 1, Mesh.MaxVerticesFor16BitIndices);
        Assert.All(mesh.Normals!, n => Assert.Equal(Vector3.UnitY, n));
        // Recomputed from the triangles, because stored normals can point up even where the
        // winding faces down.
        var normals = Mesh.ComputeNormals(mesh.Vertices, mesh.Triangles);
        Assert.All(normals, n => Assert.True(n.Y > 0.99f, "a line faces down and is culled"));
        var edge = 50f * GridLines.HalfLines;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var r = new Vector2(mesh.Vertices[i].X, mesh.Vertices[i].Z).Length();
            Assert.Equal(GridLines.Fade(r, 50f), mesh.Colors![i].a, 4);
        }
        Assert.Equal(1f, GridLines.Fade(0, 50f));
        Assert.Equal(0f, GridLines.Fade(edge, 50f));
        Assert.Equal(0, GridLines.Build(float.NaN).VertexCount);
    }

    [Fact]
    public void Grid_follows_the_view_on_its_metre_marks()
    {
        // Both axes land on multiples of 100, two spacings: -240 goes to -200, where the nearest
        // multiple of 50 would be -250. Height is dropped to 0.
        Assert.Equal(new Vector3(1100, 0, -200), GridLines.Snap(new Vector3(1090, 7, -240), 50f));
        Assert.Equal(Vector3.Zero, GridLines.Snap(new Vector3(float.NaN, 0, 0), 50f));
    }

    /// <summary>
    /// Lines already marked for destruction are not counted, though they may still hang under the
    /// grid.
    /// </summary>
    private static int LineSets(ViewScene view) =>
        view.Scene.FindComponent<GroundGrid>()!.Transform.Children.Count(c => c.SceneObject.Name == "GridLines" && !c.SceneObject.IsDestroyPending);
}
