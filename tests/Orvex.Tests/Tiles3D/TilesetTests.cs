/*
 * Checks how a tileset's JSON becomes a root tile with bounds and content, which documents are
 * refused, and when a tile's screen-space error asks for refinement. The Parse helper expects
 * success and NewTileset supplies the tileset; documents that must fail go through
 * SynchronousFailure, which returns the exception. Parsing is expected to finish or throw within
 * the call, so the scene is never ticked here.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Orvex.Engine;
using Tiles3D;

namespace Orvex.Tests.Tiles3D;

/// <summary>Document reading and the pure parts of refinement, on tilesets whose objects stay inactive (nothing downloads).</summary>
public sealed class TilesetTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly Scene _scene = new(new ManualClock());

    public TilesetTests() => new ProgramHost(_log).MakeCurrent();

    public void Dispose()
    {
        _scene.Shutdown();
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(15, false)]
    [InlineData(17, false)]
    public void Root_transform_translation_is_used_only_with_16_numbers(int count, bool used)
    {
        // The translation sits at indices 12 to 14. A list of 15 still contains all three, so only
        // the count can rule it out.
        var transform = Enumerable.Range(0, count).Select(i => i == 12 ? 1000.5 : i == 13 ? 2000.25 : i == 14 ? 7.0 : 0.0);
        // Invariant formatting keeps the decimal point; a comma would split one number into two
        // JSON elements.
        var tileset = Parse($$"""{ "root": { "transform": [{{string.Join(",", transform.Select(v => v.ToString(CultureInfo.InvariantCulture)))}}], "boundingVolume": { "box": [0,0,0, 1,0,0, 0,1,0, 0,0,1] } } }""");

        Assert.Equal(used ? new Point(1000.5, 2000.25, 7) : new Point(0, 0, 0), tileset.position);
        Assert.Equal(used ? 7 : 0, tileset.position.z);
        Assert.True(tileset.root!.isTopRoot);
    }

    [Fact]
    public void Box_goes_to_the_scene_frame_relative_to_the_origin()
    {
        // Placing the root at the default origin's own coordinates cancels the horizontal offset,
        // so only the height of 5 remains in the bounds.
        var o = LonLat.defaultValue.ToWebMercator();
        var tileset = Parse(string.Create(CultureInfo.InvariantCulture,
            $$"""{ "root": { "transform": [1,0,0,0, 0,1,0,0, 0,0,1,0, {{o.x}},{{o.y}},5,1], "boundingVolume": { "box": [10,20,30, 4,0,0, 0,-6,0, 0,0,8] }, "content": { "uri": "a.b3dm" } } }"""));
        tileset.Transform.Position = new Vector3(100, 0, 0);
        tileset.SetPosition(new Vector3(100, 0, 0));

        var root = tileset.root!;
        // The box centre (10, 20, 30) is raised by 5 and has y and z swapped: (10, 30 + 5, 20).
        Assert.Equal(new Vector3(10, 35, 20), root.bounds.Center);
        // Half-lengths are swapped likewise and lose their sign, so -6 becomes 6.
        Assert.Equal(new Vector3(4, 8, 6), root.bounds.Extents);
        // Only translateBounds follows the tileset's move by 100; bounds stays relative to the
        // tileset, which is why the model's local position can equal its centre.
        Assert.Equal(new Vector3(110, 35, 20), root.translateBounds.Center);
        var model = Assert.IsType<B3DM>(root.content);
        Assert.Equal(root.bounds.Center, model.Transform.LocalPosition);
        Assert.Same(tileset.Transform, model.Transform.Parent);
        // The relative uri is placed in the directory parameter with a leading slash, followed by
        // the two keys of the service.
        Assert.Equal("https://m.example/p?directory=/a.b3dm&ak=k&sk=s", model.url);
    }

    [Theory]
    [InlineData("no volume", """{ "root": { } }""")]
    [InlineData("short box", """{ "root": { "boundingVolume": { "box": [0,0,0, 1,0,0, 0,1,0, 0,0] } } }""")]
    [InlineData("region only", """{ "root": { "boundingVolume": { "region": [0,0,1,1,0,10] } } }""")]
    [InlineData("no root", """{ "asset": { } }""")]
    [InlineData("unknown content", """{ "root": { "boundingVolume": { "box": [0,0,0, 1,0,0, 0,1,0, 0,0,1] }, "content": { "uri": "a.glb" } } }""")]
    public void A_document_without_a_usable_root_builds_no_tree(string name, string json)
    {
        _ = name;
        var tileset = NewTileset();

        Assert.NotNull(SynchronousFailure(() => tileset.Parse(Encoding.UTF8.GetBytes(json))));
        // In the last row the box is valid and only the content is refused, so root must not be
        // left set by a parse that fails this late.
        Assert.Null(tileset.root);
        Assert.False(tileset.Loaded);
        Assert.Equal(0, tileset.Transform.ChildCount);
    }

    [Fact]
    public void Unknown_content_kind_fails_with_its_text()
    {
        var tileset = NewTileset();
        // The upper-case extension is refused, so the match is case-sensitive.
        var e = Assert.IsType<NotSupportedException>(SynchronousFailure(() => tileset.Parse(Encoding.UTF8.GetBytes(
            """{ "root": { "boundingVolume": { "box": [0,0,0, 1,0,0, 0,1,0, 0,0,1] }, "content": { "uri": "model.B3DM" } } }"""))));
        Assert.Equal("Content uri only support .json or .b3dm!", e.Message);
    }

    /// <summary>
    /// The error size cancels out: refining means error &lt; error × h / (2 · d · tan(fov / 2)), so
    /// distance alone decides. At 60° and 600 px the limit is 600 / 1.1547 ≈ 519.6, between the
    /// rows 500 and 540. The 1080 px rows flip between 692 and 694, which fits a height of 800
    /// (692.8) and not 1080 (935.3).
    /// </summary>
    [Theory]
    [InlineData(60f, 1080, 500f, 10.0, true)]
    [InlineData(60f, 1080, 800f, 10.0, false)]
    [InlineData(60f, 1080, 692f, 0.001, true)]
    [InlineData(60f, 1080, 694f, 1000.0, false)]
    [InlineData(60f, 600, 500f, 10.0, true)]
    [InlineData(60f, 600, 540f, 10.0, false)]
    [InlineData(60f, 1080, 0f, 0.0, false)]
    public void Screen_space_error_refines_closer_than_h_over_2_tan(float fov, int pixelHeight, float distance, double error, bool refines)
    {
        var camera = new SceneObject(_scene, "Camera").AddComponent<Orvex.Engine.Camera>(c =>
        {
            c.FieldOfView = fov;
            c.PixelHeight = pixelHeight;
        });
        var tile = Parse(string.Create(CultureInfo.InvariantCulture,
            $$"""{ "root": { "boundingVolume": { "box": [0,0,0, 1,0,0, 0,1,0, 0,0,1] }, "geometricError": {{error}} } }""")).root!;

        var sse = tile.GetScreenSpaceError(camera, distance);

        Assert.Equal(refines, tile.geometricError < sse);
        // With error and distance both zero the result must be 0. A NaN would also compare as not
        // refining, so the assertion above cannot tell them apart.
        if (error == 0)
            Assert.Equal(0f, sse);
    }

    [Fact]
    public void Base_content_has_no_parser()
    {
        var content = new SceneObject(_scene, "c").AddComponent<TileContent>();
        var e = Assert.IsType<NotSupportedException>(SynchronousFailure(() => content.Parse([1])));
        Assert.Equal("Parse method not implemented!", e.Message);
    }

    /// <summary>What a parse that fails before returning its task throws.</summary>
    private static Exception SynchronousFailure(Func<Task> parse)
    {
        try
        {
            // The returned task is dropped, so an exception stored in it does not count as a
            // failure here.
            parse();
        }
        catch (Exception e)
        {
            return e;
        }
        // Stands outside the try, or the catch would return this exception as if the parse had
        // thrown it.
        throw new Xunit.Sdk.XunitException("The parse did not fail.");
    }

    private Tileset NewTileset()
    {
        var obj = new SceneObject(_scene, "Tiles");
        obj.SetActive(false);
        // The address and keys given here reappear in the expected content URL.
        return obj.AddComponent<Tileset>(t => t.service = new ModelListService("https://m.example/p", "k", "s"));
    }

    private Tileset Parse(string json)
    {
        var tileset = NewTileset();
        // A refused document throws out of this call, and one still pending fails the assertion.
        Assert.True(tileset.Parse(Encoding.UTF8.GetBytes(json)).IsCompletedSuccessfully);
        return tileset;
    }
}
