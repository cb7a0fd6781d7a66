/*
 * Checks the decisions made before anything is drawn: which boxes cast shadows, how renderers
 * share instanced draws, in what order batches go, and whether multisampling is used. No GL
 * context is needed, because the tests work on scene objects, keys and renderer names. Batches
 * follow a fixed course each frame: Begin, then Add with a key for every renderer, then Pack or
 * OrderSolidsFrontToBack, and Active is read last. The helper Renderer builds the scene objects
 * that the batching tests feed in.
 */
using System.Numerics;
using Orvex.Desktop.Rendering;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Desktop;

/// <summary>Which renderers cast into the shadow map, and how renderers are gathered into instanced draws.</summary>
public sealed class RenderBatchTests
{
    /// <summary>
    /// Light travels along this rotation's +Z: 55° downwards and towards the north-west.
    /// </summary>
    private static readonly Quaternion Sun = Angles.Euler(55, -30, 0);

    public static TheoryData<string, Vector3, Vector3, bool> Casters
    {
        get
        {
            // The camera looks straight down from 200 m on the origin: it sees about ±149 m east and
            // ±93 m north. The sun stands in the south-east; a 250 m tower whose top's shadow lands
            // on the origin stands this far from it, outside the view.
            var travel = Vector3.Transform(Vector3.UnitZ, Sun);
            // Dividing by the downward travel gives the horizontal run per metre of height, with
            // its sign turned towards the sun. For 250 m this is about (88, 0, -152), or 175 m
            // away, well south of the 93 m the camera sees.
            var back = new Vector3(travel.X, 0, travel.Z) / travel.Y * 250f;
            return new()
            {
                { "a car in view", new Vector3(0, 0.8f, 0), new Vector3(2, 1.6f, 4.6f), true },
                { "a car outside the view whose shadow falls away from it", new Vector3(0, 0.8f, 140), new Vector3(2, 1.6f, 4.6f), false },
                { "a tower outside the view whose shadow falls into it", back + new Vector3(0, 125, 0), new Vector3(20, 250, 20), true },
                { "a car where that tower stands", back + new Vector3(0, 0.8f, 0), new Vector3(2, 1.6f, 4.6f), false },
                { "a tower beyond the shadow map's square", new Vector3(2500, 125, 0), new Vector3(20, 250, 20), false },
            };
        }
    }

    /// <summary>
    /// Two conditions must both hold: the box lies in the sun's volume, and its shadow can reach
    /// the view. The rows part them. At the same spot outside the view, a 250 m tower throws its
    /// shadow 175 m back to the origin, while a 1.6 m car throws one of about 1 m and is left out.
    /// The car at 140 m north is left out because its shadow runs further north.
    /// </summary>
    [Theory]
    [MemberData(nameof(Casters))]
    public void Only_casters_inside_the_suns_volume_whose_shadow_can_reach_the_view_cast(string name, Vector3 center, Vector3 size, bool casts)
    {
        var scene = new Scene(new ManualClock());
        var camera = new SceneObject(scene, "cam").AddComponent<Orvex.Engine.Camera>(c =>
        {
            c.FieldOfView = 50;
            c.NearClip = 1;
            c.FarClip = 5000;
        });
        camera.Transform.Position = new Vector3(0, 200, 0);
        camera.Transform.Rotation = Angles.Euler(90, 0, 0);
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        // The shadow square is derived from the camera, so the camera's position and rotation must
        // be set before this call.
        var (focus, half) = ShadowArea.Around(camera);
        var casters = ShadowCasters.Around(focus, half, Sun, 400, out _, out _, out _);

        var box = new Bounds(center, size);
        Assert.True(casts == casters.Casts(box, planes), $"{name}: expected casts={casts}");
        // Guards the setup: if the tower were itself in view, the row would pass without proving
        // anything about its shadow.
        if (name.StartsWith("a tower outside", StringComparison.Ordinal))
            Assert.False(Frustum.Intersects(planes, box), "the tower itself should be out of view");
        scene.Shutdown();
    }

    /// <summary>
    /// Places a mesh renderer on a new object. Only the position differs from the default
    /// transform, so the model matrix's translation tells which renderer an instance came from.
    /// </summary>
    private static MeshRenderer Renderer(Scene scene, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(scene, "r");
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The two materials differ in colour, emission and depth layer, and their cars must still
    /// share one draw, because those values travel with each instance and not in the key.
    /// </summary>
    [Fact]
    public void Renderers_of_one_mesh_become_one_batch_carrying_each_placement_and_colour_with_its_alpha()
    {
        var scene = new Scene(new ManualClock());
        var car = StandInScene.SubdividedBox(1);
        var tile = StandInScene.Grid(10, 2);
        var red = new Material("red") { Color = new Color(1, 0, 0) };
        var fading = new Material("fading") { Color = new Color(0, 0, 1, 0.4f), EmissionColor = new Color(0.2f, 0.1f, 0) };
        fading.SetFloat(Material.DepthLayerProperty, 2);
        var renderers = new[]
        {
            Renderer(scene, car, red, new Vector3(1, 0, 0)),
            Renderer(scene, tile, red, Vector3.Zero),
            Renderer(scene, car, fading, new Vector3(2, 0, 0)),
            Renderer(scene, car, red, new Vector3(3, 0, 0)),
        };
        var batches = new RenderBatches();

        // The second round uses the same RenderBatches, so instances left over from the first
        // frame would show up as 6 cars instead of 3.
        for (var frame = 1; frame <= 2; frame++)
        {
            batches.Begin(frame);
            foreach (var r in renderers)
                batches.Add(BatchKey.Lit(r), r);
            var all = batches.Pack();

            Assert.Equal(2, batches.Active.Count);
            // Batches stand in the order their keys were first added, so the car's comes before
            // the tile's.
            var cars = batches.Active[0];
            Assert.Same(car, cars.Key.Mesh);
            Assert.Equal(3, cars.Count);
            // Instance 1 is the fading car: the tile added between the cars went to the other
            // batch and takes no place here.
            Assert.Equal(new Vector4(0, 0, 1, 0.4f), cars.Instances[1].Color);
            // The emission's w carries the material's depth layer.
            Assert.Equal(new Vector4(0.2f, 0.1f, 0, 2), cars.Instances[1].Emission);
            Assert.Equal(new[] { 1f, 2f, 3f }, cars.Instances.ToArray().Select(i => i.Model.Translation.X));
            Assert.Equal(4, all.Length);
            // Pack lays the batches end to end: cars fill 0 to 2 and the tile starts at 3,
            // although it was added second.
            Assert.Equal(3, batches.Active[1].FirstInstance);
            Assert.Equal(renderers[1].Transform.WorldMatrix, all[3].Model);
        }
        scene.Shutdown();
    }

    // The depth pass draws only the faces turned to the sun, so a double-sided surface, both of whose
    // faces count, is drawn apart there too.
    public static TheoryData<string, Action<MeshRenderer>, bool> SplittingChanges => new()
    {
        { "double-sided", r => r.SharedMaterial!.DoubleSided = true, true },
        { "unlit", r => r.SharedMaterial!.Unlit = true, false },
        { "textured", r => r.SharedMaterial!.MainTexture = new Texture2D(1, 1, [255, 255, 255, 255]), false },
        { "receives no shadows", r => r.ReceiveShadows = false, false },
    };

    /// <summary>
    /// Each row changes one setting on b alone. The lit keys must then differ in every row, while
    /// the depth keys differ only for the double-sided one.
    /// </summary>
    [Theory]
    [MemberData(nameof(SplittingChanges))]
    public void A_renderer_drawn_differently_gets_a_batch_of_its_own_and_in_the_depth_pass_only_for_its_faces(string name, Action<MeshRenderer> change, bool apartInDepth)
    {
        var scene = new Scene(new ManualClock());
        var mesh = StandInScene.SubdividedBox(1);
        // The materials are two separate objects, so the rows with equal depth keys also show that
        // the depth key does not depend on which material is used.
        var a = Renderer(scene, mesh, new Material("a"), Vector3.Zero);
        var b = Renderer(scene, mesh, new Material("b"), Vector3.One);
        change(b);

        Assert.NotEqual(BatchKey.Lit(a), BatchKey.Lit(b));
        Assert.True((BatchKey.Depth(a) != BatchKey.Depth(b)) == apartInDepth, name);
        scene.Shutdown();
    }

    /// <summary>
    /// Auto goes by the renderer's name: the known software rasterizers turn multisampling off, and
    /// any other name here, even an empty one, leaves it on. Msaa and Off override the name in
    /// either direction.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", AntialiasMode.Auto, false)]
    [InlineData("softpipe", AntialiasMode.Auto, false)]
    [InlineData("Software Rasterizer", AntialiasMode.Auto, false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", AntialiasMode.Auto, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", AntialiasMode.Auto, true)]
    [InlineData("", AntialiasMode.Auto, true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", AntialiasMode.Msaa, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", AntialiasMode.Off, false)]
    public void Multisampling_is_left_to_hardware_GL_unless_forced(string renderer, AntialiasMode mode, bool multisampling)
    {
        Assert.Equal(multisampling, Antialiasing.UsesMultisampling(mode, renderer));
        // The surface is asked for by mode alone, with no renderer name to go by, so only the two
        // forced modes have a fixed answer to compare.
        if (mode != AntialiasMode.Auto)
            Assert.Equal(mode == AntialiasMode.Msaa, Antialiasing.WantsMultisampledSurface(mode));
    }

    /// <summary>
    /// Either sign is enough: the variable switched on, or no GPU device. Null, empty, "0" and
    /// "false" all count as switched off.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData("", true, false)]
    [InlineData("0", true, false)]
    [InlineData("false", true, false)]
    [InlineData("1", true, true)]
    [InlineData("true", true, true)]
    [InlineData(null, false, true)]
    public void A_machine_without_a_GPU_is_known_for_software_before_the_window_opens(string? alwaysSoftware, bool hasGpuDevice, bool software)
    {
        Assert.Equal(software, Antialiasing.PlainlySoftware(alwaysSoftware, hasGpuDevice));
    }

    [Fact]
    public void Solids_are_drawn_nearest_first_and_flat_layers_after_them_in_their_own_order()
    {
        var scene = new Scene(new ManualClock());
        var material = new Material("m");
        MeshRenderer Add(string name, bool solid)
        {
            // Every call makes a new mesh, so each renderer gets a batch of its own and its name
            // can be found again through the mesh.
            var r = Renderer(scene, StandInScene.SubdividedBox(1), material, Vector3.Zero);
            r.SceneObject.Name = name;
            // Casting shadows is what marks a renderer as solid for the ordering; flat layers such
            // as ground and road do not cast.
            r.CastShadows = solid;
            return r;
        }

        // Distances are squared, so 900 is 30 m. The ground has distance 0 and would come first if
        // flat layers were sorted too; it must stay behind the solids and before the road, as
        // added.
        var renderers = new (MeshRenderer R, float DistanceSq)[]
        {
            (Add("ground", false), 0),
            (Add("far building", true), 900),
            (Add("road", false), 400),
            (Add("near car", true), 4),
            (Add("mid building", true), 100),
        };
        var batches = new RenderBatches();
        batches.Begin(1);
        foreach (var (r, d) in renderers)
            batches.Add(BatchKey.Lit(r), r, d);

        batches.OrderSolidsFrontToBack();

        var names = batches.Active.Select(b => renderers.First(x => x.R.Mesh == b.Key.Mesh).R.SceneObject.Name);
        Assert.Equal(["near car", "mid building", "far building", "ground", "road"], names);
        scene.Shutdown();
    }
}

