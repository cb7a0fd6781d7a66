/*
 * Builds a demonstration scene out of meshes and textures made in code, so its shapes and pixels
 * need no asset files. The longer Build does the work: it places the camera, light, ground and
 * boxes through Add, then hands over to BuildCanvas, which lays out the widgets through Child.
 * Both helpers return the new object, and callers finish it by setting scale, rotation or further
 * components. One box mesh serves the boxes, pillars, glass and lamp, while each object gets its
 * own material. Grid and Checker only compute their data from their arguments, so they can be
 * called on their own.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>
/// A small scene that shows the window working until the system's scene is set up: ground, lit
/// boxes casting shadows, markers for north (red) and east (blue), a Chinese label with an event
/// icon, every event icon glyph, and one of each widget. The host topic "stand_in_label" with "text" changes the label.
/// </summary>
public static class StandInScene
{
    /// <summary>
    /// Has the signature of SceneBuilder, so it can be passed where one is expected; the options
    /// are not read.
    /// </summary>
    public static void Build(Scene scene, DesktopOptions options) => Build(scene, boxes: 24, groundCells: 20);

    /// <summary>
    /// The scene with <paramref name="boxes"/> boxes (each split into <paramref name="boxDivisions"/>²
    /// quads per face) on a ground of <paramref name="groundCells"/>² quads, whose triangle list is cut
    /// to <paramref name="groundTriangles"/> when given.
    /// </summary>
    public static void Build(Scene scene, int boxes, int groundCells, int boxDivisions = 1, int? groundTriangles = null, bool widgets = true)
    {
        var bridge = new SceneObject(scene, "Platform");
        bridge.AddComponent<Platform>();

        var sun = new SceneObject(scene, "Sun");
        sun.Transform.Rotation = Angles.Euler(50, 35, 0);
        sun.AddComponent<DirectionalLight>(l => l.Intensity = 0.7f);

        var cameraObj = new SceneObject(scene, "Main Camera");
        cameraObj.Transform.Position = new Vector3(0, 55, -95);
        cameraObj.Transform.Rotation = Angles.Euler(28, 0, 0);
        // The farthest ground corner is about 361 units from the camera, well inside the far
        // plane.
        var camera = cameraObj.AddComponent<Camera>(c => c.FarClip = 1500);
        scene.MainCamera = camera;

        // The ground spans −200 to 200 on both axes. With uv running to 20, one texture repeat
        // covers 20 units and one checker square 10.
        var ground = Grid(400, groundCells, groundTriangles, uvScale: 20);
        Add(scene, "Ground", ground, Vector3.Zero, Color.FromHex("#D8DCD3"), castShadows: false)
            .GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = Checker(64, 0.86f);

        var palette = new[] { "#E0B36A", "#8FB3D9", "#C98C8C", "#9DC48F", "#B7A6D6", "#D9CFA0" };
        // Shared by everything box-shaped below, so size must come from LocalScale; changing the
        // mesh itself would change them all.
        var box = SubdividedBox(boxDivisions);
        // The fixed seed repeats the same layout on every run. Each box draws four numbers in
        // order (height, width, depth, heading), so an added or removed draw changes every box
        // after it.
        var rng = new Random(7);
        for (var i = 0; i < boxes; i++)
        {
            // The radius grows with the square root of the index: 20 for box 0, about 58.4 for box
            // 23. A footprint reaches at most 8.5 from its centre, so the default 24 boxes stay
            // short of the pillars at 70; much larger counts spread past them.
            var ring = 20f + 8f * MathF.Sqrt(i);
            // About 137.5° in radians, the golden angle, which keeps successive boxes from lining
            // up in spokes. Sine goes to X and cosine to Z, so angle 0 is north and box 0 stands
            // at z = 20.
            var angle = i * 2.399963f;
            var height = 6f + (float)rng.NextDouble() * 24f;
            // The mesh is centred on its origin, so half the height as y puts the base on the
            // ground. The fixed objects below follow the same rule, e.g. y = 10 for a pillar 20
            // high.
            var o = Add(scene, $"Box {i}", box, new Vector3(MathF.Sin(angle) * ring, height * 0.5f, MathF.Cos(angle) * ring),
                Color.FromHex(palette[i % palette.Length]), castShadows: true);
            o.Transform.LocalScale = new Vector3(6 + (float)rng.NextDouble() * 6, height, 6 + (float)rng.NextDouble() * 6);
            o.Transform.Rotation = Angles.Heading((float)rng.NextDouble() * 90f);
        }
        // North is red, east is blue: looking north, the blue pillar stands on the right.
        Add(scene, "North", box, new Vector3(0, 10, 70), Color.FromHex("#D64541"), true).Transform.LocalScale = new Vector3(5, 20, 5);
        Add(scene, "East", box, new Vector3(70, 10, 0), Color.FromHex("#2F6FD6"), true).Transform.LocalScale = new Vector3(5, 20, 5);
        var glass = Add(scene, "Glass", box, new Vector3(-30, 4, -40), new Color(0.4f, 0.8f, 1f, 0.45f), false);
        glass.Transform.LocalScale = new Vector3(16, 8, 4);
        var lamp = Add(scene, "Lamp", box, new Vector3(30, 1.5f, -45), Color.FromHex("#FFD34D"), true);
        lamp.Transform.LocalScale = new Vector3(3, 3, 3);
        // Add made this material for the lamp alone, so the glow does not reach the other boxes.
        lamp.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(0.5f, 0.4f, 0.05f);

        // Without widgets the "stand_in_label" handler is not registered either, since BuildCanvas
        // does that.
        if (widgets)
            BuildCanvas(scene);
    }

    private static SceneObject Add(Scene scene, string name, Mesh mesh, Vector3 position, Color color, bool castShadows)
    {
        var o = new SceneObject(scene, name);
        o.Transform.Position = position;
        var material = new Material(name) { Color = color };
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.CastShadows = castShadows;
        });
        return o;
    }

    private static void BuildCanvas(Scene scene)
    {
        var canvasObj = new SceneObject(scene, "Canvas");
        canvasObj.AddComponent<Canvas>(c => c.ReferenceHeight = 800);
        canvasObj.AddComponent<UiRect>();

        var label = Child(canvasObj, "Label", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(420, 64));
        label.AddComponent<UiImage>(i =>
        {
            i.Color = new Color(0.1f, 0.12f, 0.16f, 0.78f);
            i.CornerRadius = 12;
        });
        var icon = Child(label, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(44, 44));
        icon.AddComponent<UiText>(t =>
        {
            t.Text = "\uE629";
            t.Kind = TextKind.Icon;
            t.FontSize = 40;
            t.Color = Color.FromHex("#FFB020");
        });
        // Starts at 66, leaving 10 after the icon (12 + 44 = 56), and ends at 406 of the label's
        // 420.
        var name = Child(label, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(340, 50));
        var nameText = name.AddComponent<UiText>(t =>
        {
            t.Text = "拥堵 Congestion · 交通事故";
            t.FontSize = 26;
        });
        // A message whose "text" is missing or null leaves the label as it is; an empty string
        // blanks it, and a value that is not a string makes GetValue throw.
        Platform.On("stand_in_label", m =>
        {
            if (m["text"]?.GetValue<string>() is { } s)
                nameText.Text = s;
        });

        var icons = Child(canvasObj, "Icons", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -110), new Vector2(460, 100));
        icons.AddComponent<UiImage>(i =>
        {
            i.Color = new Color(0.1f, 0.12f, 0.16f, 0.78f);
            i.CornerRadius = 10;
        });
        Child(icons, "Glyphs", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(440, 90))
            .AddComponent<UiText>(t =>
            {
                var all = string.Concat(Ui.IconAtlas.CodePoints.Select(char.ConvertFromUtf32));
                // The split counts UTF-16 units, so the first line holds ten glyphs as long as
                // each code point fits in one char. Fewer than ten characters would make the slice
                // throw.
                t.Text = all[..10] + "\n" + all[10..];
                t.Kind = TextKind.Icon;
                t.FontSize = 36;
                t.Align = TextAlign.Center;
            });

        Child(canvasObj, "Image", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(64, 64))
            .AddComponent<UiImage>(i => i.Texture = Checker(16, 0.35f));

        // The rows hang from the panel's top edge at fixed offsets: button 12–48, toggle 58–88,
        // slider 100–128, input 140–174. That leaves 16 of the 190 below, so another row needs a
        // taller panel.
        var panel = Child(canvasObj, "Panel", new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 16), new Vector2(300, 190));
        panel.AddComponent<UiImage>(i =>
        {
            i.Color = new Color(1, 1, 1, 0.88f);
            i.CornerRadius = 10;
        });
        var button = Child(panel, "Button", new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(130, 36));
        button.AddComponent<UiImage>(i =>
        {
            i.Color = Color.FromHex("#2F80ED");
            i.CornerRadius = 8;
        });
        button.AddComponent<UiButton>();
        Child(button, "Caption", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(130, 36))
            .AddComponent<UiText>(t =>
            {
                t.Text = "显示轨迹";
                t.FontSize = 18;
                t.Align = TextAlign.Center;
            });
        var toggle = Child(panel, "Toggle", new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -58), new Vector2(200, 30));
        toggle.AddComponent<UiToggle>(t => t.SetIsOnWithoutNotify(true));
        Child(toggle, "Caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(160, 30))
            .AddComponent<UiText>(t =>
            {
                t.Text = "Smoothing 平滑";
                t.FontSize = 17;
                t.Color = Color.FromHex("#20242C");
            });
        Child(panel, "Slider", new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -100), new Vector2(270, 28))
            .AddComponent<UiSlider>(s =>
            {
                // The range is set before the value, so 30 is applied against 10–60 and not
                // against the slider's initial range.
                s.MinValue = 10;
                s.MaxValue = 60;
                s.WholeNumbers = true;
                s.SetValueWithoutNotify(30);
            });
        Child(panel, "Plate", new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -140), new Vector2(270, 34))
            .AddComponent<UiInputField>(f =>
            {
                f.Placeholder = "车牌 plate";
                f.SetTextWithoutNotify("粤A12345");
            });
    }

    /// <summary>
    /// Callers pass the same point as anchor and pivot, so the position is an inset from that
    /// corner or edge of the parent: y points up, hence negative offsets from a top edge. The
    /// UiRect is placed before the caller adds a widget to the object.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(parent.Scene, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UiRect>().Place(anchor, pivot, position, size);
        return o;
    }

    /// <summary>
    /// A flat square of side <paramref name="size"/> on y = 0 made of cells² quads, clockwise seen from
    /// above; its triangle list is cut to <paramref name="triangles"/> when given.
    /// </summary>
    public static Mesh Grid(float size, int cells, int? triangles = null, float uvScale = 1)
    {
        // A row of cells needs one more vertex than cells: 20 cells give 21 × 21 = 441 vertices.
        // At least one cell is required, as the divisions below use the count.
        var n = cells + 1;
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                // The cast avoids integer division. For size 400 and 20 cells, x = 0, 10 and 20
                // give −200, 0 and 200.
                vertices[z * n + x] = new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size);
                uv[z * n + x] = new Vector2(x / (float)cells, z / (float)cells) * uvScale;
            }
        // The limit can only shorten the list: 20 cells hold 800 triangles, and asking for more
        // still gives 800. Vertices are not cut. A limit of 5 gives 15 indices: two full quads and
        // the first half of a third.
        var count = Math.Min(triangles ?? int.MaxValue, cells * cells * 2);
        var t = new int[count * 3];
        var k = 0;
        for (var z = 0; z < cells && k < t.Length; z++)
            for (var x = 0; x < cells && k < t.Length; x++)
            {
                // Vertices are stored row by row from the south, so one step north adds n: the
                // first quad of a 20-cell grid uses 0, 1, 21 and 22.
                int sw = z * n + x, se = sw + 1, nw = sw + n, ne = nw + 1;
                // South-west → north-west → north-east is clockwise seen from above (east right, north up).
                k = Put(t, k, sw, nw, ne);
                k = Put(t, k, sw, ne, se);
            }
        var mesh = new Mesh("Grid") { Vertices = vertices, Uv = uv, Triangles = t };
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Length).ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A unit box centred on the origin, each face split into divisions² quads, clockwise from outside, flat normals.</summary>
    public static Mesh SubdividedBox(int divisions) => Meshes.Box(Vector3.Zero, Vector3.One, divisions);

    /// <summary>A two-tone checker texture of 2 × 2 squares, the dark squares at <paramref name="dark"/> brightness.</summary>
    public static Texture2D Checker(int size, float dark)
    {
        var pixels = new byte[size * size * 4];
        // The cast truncates, so 0.86 becomes 219 and 0.35 becomes 89; dark must lie within 0 to 1
        // to fit a byte.
        var d = (byte)(dark * 255);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // White where x and y fall in the same half, dark otherwise: at size 64, (0, 0)
                // and (40, 40) are white and (40, 0) is dark.
                var v = (x < size / 2) == (y < size / 2) ? (byte)255 : d;
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
                pixels[i + 3] = 255;
            }
        return new Texture2D(size, size, pixels, "Checker");
    }

    /// <summary>
    /// Writes one triangle at k and returns the next free index, which the caller must pass to the
    /// next call. When no room is left it writes nothing and returns the array's length, which ends
    /// both loops in Grid.
    /// </summary>
    private static int Put(int[] t, int k, int a, int b, int c)
    {
        if (k + 3 > t.Length)
            return t.Length;
        t[k] = a;
        t[k + 1] = b;
        t[k + 2] = c;
        return k + 3;
    }
}
