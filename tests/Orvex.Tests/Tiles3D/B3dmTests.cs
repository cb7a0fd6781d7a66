/*
 * Checks how the bytes of a b3dm model become renderers, materials, textures and colliders under a
 * content object, and what remains when reading fails or is disposed midway. Apart from the
 * disposal and Create tests, a test hands a fixture or bytes built with TestModels to the private
 * Parse helper, which starts the content's own Parse on an inactive object and ticks the scene
 * until the task ends. The helper returns that task unexamined, so a test has to look at it to
 * notice a failure. The constructor makes a host with the log sink current, which lets tests
 * assert on logged errors.
 */
using System.Numerics;
using Orvex.Engine;
using Tiles3D;

namespace Orvex.Tests.Tiles3D;

public sealed class B3dmTests : IDisposable
{
    /// <summary>
    /// Lies flat at z = 3 and runs counter-clockwise seen from +z: its edges (3, 0) and (0, 3) have
    /// the cross product 9. The x, y and z ranges differ, so a swapped axis shows in the result.
    /// </summary>
    private static readonly Vector3[] Triangle = [new(1, 2, 3), new(4, 2, 3), new(1, 5, 3)];

    private readonly MemoryLogSink _log = new();
    private readonly Scene _scene = new(new ManualClock());

    /// <summary>
    /// xUnit builds a new instance per test case, so scene and log are not shared between cases.
    /// </summary>
    public B3dmTests() => new ProgramHost(_log).MakeCurrent();

    public void Dispose()
    {
        _scene.Shutdown();
    }

    [Theory]
    [InlineData("city/ll.b3dm", 1, 1)]
    [InlineData("city/lr.b3dm", 1, 1)]
    [InlineData("city/ul.b3dm", 1, 1)]
    [InlineData("city/ur.b3dm", 1, 1)]
    [InlineData("discrete-lod/dragon_low.b3dm", 2, 2)]
    [InlineData("discrete-lod/dragon_medium.b3dm", 2, 2)]
    public void Fixture_imports_into_renderers_and_materials(string file, int renderers, int materials)
    {
        var b3dm = Parse(File.ReadAllBytes(Path.Combine(Tiles3DHarness.FixturesDir, file)), out var parse);

        Assert.True(parse.IsCompletedSuccessfully, parse.Exception?.ToString());
        Assert.True(b3dm.Loaded);
        Assert.Equal(1, b3dm.version);
        // NewContent leaves the object inactive, hence includeInactive here and in the other
        // searches.
        var found = b3dm.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(renderers, found.Count);
        // The dragon rows want two distinct materials, so two renderers sharing one would fail.
        Assert.Equal(materials, found.Select(r => r.SharedMaterial).Distinct().Count());
        Assert.All(found, r => Assert.True(r.Mesh!.TriangleCount > 0 && r.Mesh.Normals!.Length == r.Mesh.VertexCount));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Model_position_lands_at_x_z_y_facing_up_and_clockwise_from_above(bool withNormals)
    {
        // The assertions are the same for both rows, so the mesh must end up with normals whether
        // or not the model brings them.
        var b3dm = Parse(TestModels.B3dm(TestModels.Glb(null, withNormals, ("road", Triangle))), out _);

        var renderer = Assert.Single(b3dm.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        var world = renderer.Transform.WorldMatrix;
        var mesh = renderer.Mesh!;
        var landed = mesh.Vertices.Select(v => Vector3.Transform(v, world)).ToArray();
        // (1, 2, 3) is expected at (1, 3, 2): authored y becomes the scene's z, and authored z its
        // height.
        var expected = Triangle.Select(v => new Vector3(v.X, v.Z, v.Y)).ToArray();
        // Goes through the indices, so a vertex that no triangle uses cannot satisfy the check.
        var placed = mesh.Triangles.Select(i => landed[i]).ToHashSet();
        Assert.All(expected, e => Assert.Contains(placed, p => Vector3.Distance(p, e) < 1e-4f));

        // Authored facing +z (up); it must face the scene's up and wind clockwise seen from above
        // (x east to the right, z north to the top).
        var normal = Vector3.TransformNormal(mesh.Normals![0], world);
        Assert.True(Vector3.Distance(Vector3.UnitY, normal) < 1e-4f, $"normal {normal}");
        Vector3 a = landed[mesh.Triangles[0]], b = landed[mesh.Triangles[1]], c = landed[mesh.Triangles[2]];
        // Twice the signed area on the x-z plane, positive for counter-clockwise. In authored
        // order the landed corners give 3 × 3 - 0 × 0 = 9, so the import has to reverse the
        // winding, which gives -9.
        var signedArea = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
        Assert.True(signedArea < 0, $"signed area {signedArea}");
    }

    [Fact]
    public void Road_surfaces_get_colliders_and_keep_shadows_and_others_cast_none()
    {
        var b3dm = Parse(TestModels.B3dm(TestModels.Glb(("road_asphalt", Triangle), ("Road", Triangle), ("building", Triangle))), out _);

        // Keyed by material name, which is how the models are told apart; ToDictionary throws if
        // two renderers carry the same name.
        var byName = b3dm.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .ToDictionary(r => r.SharedMaterial!.Name);
        Assert.NotNull(byName["road_asphalt"].GetComponent<MeshCollider>());
        Assert.True(byName["road_asphalt"].CastShadows);
        // "Road" resembles a road surface by name and must still be treated like the building.
        foreach (var other in new[] { "Road", "building" })
        {
            Assert.Null(byName[other].GetComponent<MeshCollider>());
            Assert.False(byName[other].CastShadows);
        }
        Assert.All(byName.Values, r => Assert.False(r.UseLightProbes || r.DynamicOcclusion));
        // The collider has to share the renderer's mesh instance, not hold an equal copy.
        Assert.Same(byName["road_asphalt"].Mesh, byName["road_asphalt"].GetComponent<MeshCollider>()!.SharedMesh);
    }

    [Fact]
    public void Material_carries_name_base_colour_and_decoded_texture()
    {
        // Two RGBA pixels, opaque red and half-transparent blue, so swapped channels, swapped
        // pixels or a dropped alpha would change the bytes.
        byte[] pixels = [255, 0, 0, 255, 0, 0, 255, 128];
        var b3dm = Parse(TestModels.B3dm(TestModels.Glb(TestModels.Png(2, 1, pixels), ("painted", Triangle))), out var parse);

        Assert.True(parse.IsCompletedSuccessfully, parse.Exception?.ToString());
        var material = Assert.Single(b3dm.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).SharedMaterial!;
        Assert.Equal("painted", material.Name);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), material.Color);
        var texture = material.MainTexture!;
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
    }

    /// <summary>
    /// The second row puts 20 + 8 + 12 + 4 = 44 bytes of tables behind the 28-byte header, so the
    /// GLB begins at byte 72, and leaving any table out of the sum would miss it.
    /// </summary>
    [Theory]
    [InlineData("empty tables", 0, 0, 0, 0)]
    [InlineData("all four tables", 20, 8, 12, 4)]
    public void Glb_starts_after_the_tables(string name, int fj, int fb, int bj, int bb)
    {
        // The name only labels the row in the test output; the discard marks it as used on
        // purpose.
        _ = name;
        var b3dm = Parse(TestModels.B3dm(TestModels.Glb(("road", Triangle)), fj, fb, bj, bb), out var parse);

        Assert.True(parse.IsCompletedSuccessfully, parse.Exception?.ToString());
        Assert.True(b3dm.Loaded);
    }

    [Fact]
    public void Magic_and_version_are_not_checked()
    {
        var b3dm = Parse(TestModels.B3dm(TestModels.Glb(("road", Triangle)), magic: "xxxx", version: 7), out var parse);

        Assert.True(parse.IsCompletedSuccessfully, parse.Exception?.ToString());
        Assert.True(b3dm.Loaded);
        // The version is stored as read, even though it has no say in whether the file loads.
        Assert.Equal(7, b3dm.version);
    }

    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        var good = TestModels.B3dm(TestModels.Glb(("road", Triangle)));
        // 28 header bytes and 971 of body make 999, while the length field at offset 8 is then set
        // to 1000, one more than is there.
        var declares1000 = TestModels.B3dm(new byte[999 - 28]);
        BitConverter.TryWriteBytes(declares1000.AsSpan(8), 1000);
        // Works on a clone because good is also the source of other rows. One table as long as the
        // whole file ends past it once the header is added.
        var tablesPastEnd = (byte[])good.Clone();
        BitConverter.TryWriteBytes(tablesPastEnd.AsSpan(16), good.Length);
        // Two lengths of 0xFFFFFFFF add up to -2 in 32-bit arithmetic, which would place the GLB
        // at byte 26 and pass a plain bounds check. The sum must be taken in a wider type to be
        // refused.
        var hugeTables = (byte[])good.Clone();
        BitConverter.TryWriteBytes(hugeTables.AsSpan(12), uint.MaxValue);
        BitConverter.TryWriteBytes(hugeTables.AsSpan(20), uint.MaxValue);
        var notGlb = TestModels.B3dm(new byte[64]);
        return new()
        {
            { "byteLength 1000, 999 received", declares1000, "bytes length error: 1000, 999" },
            { "truncated header", good[..20], "shorter than its 28-byte header" },
            { "tables past the end", tablesPastEnd, "past the file's" },
            { "tables overflowing 32 bits", hugeTables, "past the file's" },
            { "no GLB after the tables", notGlb, "GLTF Load Gltf Binary Error: " },
            // What the glTF library itself throws on comes out as the loader's error too.
            { "GLB JSON cut short", TestModels.B3dm(JsonOnlyGlb("""{"asset":{"version":"2.0"},"scenes":[""")), "The GLB does not read: " },
            { "GLB scene naming a node that is not there", TestModels.B3dm(JsonOnlyGlb("""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[5]}]}""")), "The GLB does not read: " },
            { "GLB of an unknown glTF version", TestModels.B3dm(JsonOnlyGlb("""{"asset":{"version":"9.0"}}""")), "GLTF Load Gltf Binary Error: " },
        };
    }

    // A GLB of one JSON chunk.
    private static byte[] JsonOnlyGlb(string json)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(json);
        // Rounds up to a multiple of four, as GLB chunks require: the 27 bytes of the version 9.0
        // document become 28, and the file 12 + 8 + 28 = 48 bytes.
        var padded = (text.Length + 3) / 4 * 4;
        var glb = new byte[12 + 8 + padded];
        System.Text.Encoding.ASCII.GetBytes("glTF").CopyTo(glb, 0);
        BitConverter.TryWriteBytes(glb.AsSpan(4), 2);
        BitConverter.TryWriteBytes(glb.AsSpan(8), glb.Length);
        BitConverter.TryWriteBytes(glb.AsSpan(12), padded);
        BitConverter.TryWriteBytes(glb.AsSpan(16), 0x4E4F534A); // "JSON"
        // Spaces are the padding GLB prescribes for JSON. The fill comes before the copy, or it
        // would wipe the text.
        glb.AsSpan(20).Fill((byte)' ');
        text.CopyTo(glb, 20);
        return glb;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_file_fails_the_parse_with_the_loaders_error_naming_the_file_and_adds_nothing(string name, byte[] bytes, string message)
    {
        _ = name;
        var b3dm = Parse(bytes, out var parse);

        // The failure must arrive through the task; its Exception is an AggregateException, so the
        // loader's own error is the inner one.
        Assert.True(parse.IsFaulted);
        var error = Assert.IsType<B3dmFormatException>(parse.Exception!.InnerException);
        // NewContent's URL has a real value for ak, and the message must show it masked.
        Assert.StartsWith("b3dm http://models.test/t.b3dm?ak=***: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Empty(_log.Errors); // the content's loader reports it, once
        Assert.False(b3dm.Loaded);
        Assert.Equal(0, b3dm.Transform.ChildCount);
    }

    [Fact]
    public void Dispose_during_import_cancels_it_and_adds_nothing()
    {
        var b3dm = NewContent();
        var bytes = File.ReadAllBytes(Path.Combine(Tiles3DHarness.FixturesDir, "discrete-lod/dragon_medium.b3dm"));
        // Only starts the import. No frame is ticked before Dispose, so work that resumes in later
        // frames finds the content already disposed.
        var parse = Tiles3DHarness.OnMainThread(_scene, () => b3dm.Parse(bytes));
        var holder = b3dm.SceneObject;
        var childrenBefore = _scene.Roots.Count;

        b3dm.Dispose();
        Tiles3DHarness.TickUntil(_scene, () => parse.IsCompleted);

        // Cancellation ends the task normally, neither faulted nor cancelled, so a caller awaiting
        // it sees no exception.
        Assert.True(parse.IsCompletedSuccessfully);
        Assert.False(b3dm.Loaded);
        Assert.True(holder.IsDestroyed);
        Assert.Equal(0, holder.Transform.ChildCount);
        // The holder has no parent and counts among the scene's roots, so destroying it lowers the
        // number.
        Assert.True(_scene.Roots.Count < childrenBefore);
        Assert.Empty(_scene.Renderers);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public async Task Dispose_during_download_aborts_it_without_an_error_line()
    {
        // A server that takes the connection and never answers holds the download open.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var accepted = silent.AcceptTcpClientAsync();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var content = new SceneObject(_scene, "c").AddComponent<DownloadingContent>(c => c.url = $"http://127.0.0.1:{port}/x.b3dm?ak=a&sk=s");
        // This tick starts the component and with it the request; the accepted connection then
        // proves that the download is under way before it is disposed.
        _scene.Tick(Tiles3DHarness.FrameSeconds);
        using var connection = await accepted.WaitAsync(TimeSpan.FromSeconds(10));
        var download = content.Download!;

        content.Dispose();
        // The await would rethrow a fault or cancellation, so an aborted request must still
        // complete normally.
        await download.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        // These frames give the routine the chance to resume and log before the log is checked.
        _scene.Tick(Tiles3DHarness.FrameSeconds);
        _scene.Tick(Tiles3DHarness.FrameSeconds);

        Assert.True(download.IsAborted);
        Assert.True(content.IsDestroyed);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Create_names_the_object_and_sets_the_fixed_rotation()
    {
        var b3dm = B3DM.Create("http://127.0.0.1:1/unused", _scene);
        // Switched off before any tick, so the download does not start.
        b3dm.SceneObject.SetActive(false);

        Assert.Equal("B3DM", b3dm.Name);
        Assert.Equal("http://127.0.0.1:1/unused", b3dm.url);
        var expected = Angles.Euler(-90f, 0f, 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, b3dm.Transform.LocalRotation)) > 0.99999f);
    }

    /// <summary>A content whose object stays inactive, so no download starts; its parse is called directly.</summary>
    private B3DM NewContent()
    {
        var holder = new SceneObject(_scene, "B3DM");
        holder.SetActive(false);
        // The rotation that Create sets. Tests of world positions depend on it, so the two must
        // stay equal.
        holder.Transform.LocalRotation = Angles.Euler(-90f, 0f, 180f);
        return holder.AddComponent<B3DM>(b => b.url = "http://models.test/t.b3dm?ak=secret");
    }

    private B3DM Parse(byte[] bytes, out Task parse)
    {
        var b3dm = NewContent();
        // A lambda cannot capture an out parameter, so the task goes through a local.
        var task = Tiles3DHarness.OnMainThread(_scene, () => b3dm.Parse(bytes));
        // Waits for completion only and does not rethrow, which lets the broken-file test inspect
        // the fault.
        Tiles3DHarness.TickUntil(_scene, () => task.IsCompleted);
        parse = task;
        return b3dm;
    }

    /// <summary>Content that only downloads, showing its request in flight.</summary>
    private sealed class DownloadingContent : TileContent
    {
        /// <summary>
        /// Null until the download has begun, so read it after a tick.
        /// </summary>
        public HttpRequest? Download => request;

        protected override void OnStart() => StartRoutine(Load());

        public override Task Parse(byte[]? bytes) => Task.CompletedTask;
    }
}
