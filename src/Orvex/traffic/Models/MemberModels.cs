using System.Numerics;
using Orvex.Engine;
using Sides = Orvex.ModelBuilder.Sides;

namespace Orvex;

/// <summary>
/// The model templates of the traffic scene, built in code: one per member type at real size (a car
/// is 4.6 m long), the host vehicle in its own colour with a ring on the ground, the trail marker and
/// the event label. Meshes and materials are made once per instance of this class and shared by every
/// object built from its templates. Models stand on y = 0 and face +z.
/// </summary>
public sealed class MemberModels
{
    /// <summary>Colour of the host vehicle's paint and ring: a clear azure that no ordinary car wears.</summary>
    public static readonly Color HostColor = Color.FromHex("#00A8FF");

    private static readonly Color[] CarPaints =
    [
        Color.FromHex("#E8E8E6"), Color.FromHex("#B9BEC4"), Color.FromHex("#2B2F36"),
        Color.FromHex("#8A8F96"), Color.FromHex("#A3262A"), Color.FromHex("#2E4F8C"),
        Color.FromHex("#C9B27C"), Color.FromHex("#3F6E4A"),
    ];

    private readonly Material _glass = Make("glass", Color.FromHex("#26323D"));
    private readonly Material _tyre = Make("tyre", Color.FromHex("#1A1A1A"));
    private readonly Material _trim = Make("trim", Color.FromHex("#3A3D42"));
    private readonly Material _headlight = Glow("headlight", Color.FromHex("#FFF6D8"));
    private readonly Material _taillight = Glow("taillight", Color.FromHex("#D81F26"));
    private readonly Material _skin = Make("skin", Color.FromHex("#C99A78"));
    private readonly Material _detail = Make("detail", Color.White);
    private readonly Material[] _carPaints = CarPaints.Select((c, i) => Make($"paint-{i}", c)).ToArray();
    private readonly Dictionary<Member.Type, ObjectTemplate> _templates = [];
    private readonly Dictionary<string, Footprint> _footprints = [];
    private int _paintTurn;

    public MemberModels()
    {
        // The glass and wheels of a car, van or bus lie within its body's outline, and so do their
        // shadows once it is tiny; a truck's cargo box, a rider or a person is most of its model.
        _templates[Member.Type.Car] = Vehicle("Car", Car, () => NextPaint(), detailShadowWhenTiny: false);
        _templates[Member.Type.Van] = Vehicle("Van", Van, () => NextPaint(), detailShadowWhenTiny: false);
        // The paints that name a type take the type palette's colour, so a model reads as its marker and the legend say.
        var truckCab = Make("truck-cab", Analysis.ParticipantColours.OfType(Member.Type.Truck));
        var cargo = Make("cargo", Color.FromHex("#DADCD8"));
        _templates[Member.Type.Truck] = Vehicle("Truck", Truck, () => truckCab, [("cargo", cargo)]);
        var busPaint = Make("bus", Color.FromHex("#2F9E62"));
        _templates[Member.Type.Bus] = Vehicle("Bus", Bus, () => busPaint, detailShadowWhenTiny: false);
        var motorPaint = Make("motor", Analysis.ParticipantColours.OfType(Member.Type.Motor));
        var jacket = Make("jacket", Color.FromHex("#2D3A4F"));
        var helmet = Make("helmet", Color.FromHex("#F2F2F0"));
        _templates[Member.Type.Motor] = Vehicle("Motor", Motorcycle, () => motorPaint, [("jacket", jacket), ("helmet", helmet)]);
        var bikeFrame = Make("bike-frame", Analysis.ParticipantColours.OfType(Member.Type.Bicycle));
        _templates[Member.Type.Bicycle] = Vehicle("Bicycle", Bicycle, () => bikeFrame, [("jacket", Make("cyclist", Color.FromHex("#E0A030"))), ("helmet", helmet)]);
        var clothes = Make("clothes", Color.FromHex("#3C5A8A"));
        var trousers = Make("trousers", Color.FromHex("#2A2A30"));
        _templates[Member.Type.Person] = Vehicle("Person", Person, () => clothes, [("trousers", trousers)]);
        var coneOrange = Make("cone", Analysis.ParticipantColours.OfType(Member.Type.Cone));
        _templates[Member.Type.Cone] = Vehicle("Cone", Cone, () => coneOrange, [("band", Make("reflective", Color.FromHex("#F4F4F4")))]);
        var triangleRed = Glow("warning-red", Color.FromHex("#E0201B"), 0.35f);
        _templates[Member.Type.Triangle] = Vehicle("Triangle", WarningTriangle, () => triangleRed);
        var unknownGrey = Make("unknown", Analysis.ParticipantColours.OfType(Member.Type.Unknow));
        _templates[Member.Type.Unknow] = Vehicle("Unknow", Unknown, () => unknownGrey, [("beacon", Glow("beacon", Color.FromHex("#FFB000")))]);

        var hostPaint = Make("host-paint", HostColor);
        var hostRing = Glow("host-ring", HostColor);
        Host = Vehicle("Host", m => Car(m).Ring("ring", 3.0f, 3.35f, 0.04f), () => hostPaint, [("ring", hostRing)], detailShadowWhenTiny: false);
        TrailMarker = BuildTrailMarker();
        EventLabel = EventLabelTemplate.Build();
    }

    /// <summary>The host vehicle: a car in <see cref="HostColor"/> with a glowing ring around it.</summary>
    public ObjectTemplate Host { get; }

    /// <summary>The trail marker: a small diamond whose first child carries the renderer that takes "_EmissionColor".</summary>
    public ObjectTemplate TrailMarker { get; }

    /// <summary>The event label: a rounded badge with an icon and a name, for the canvas named "Canvas".</summary>
    public ObjectTemplate EventLabel { get; }

    public ObjectTemplate Template(Member.Type type) => _templates[type];

    /// <summary>The ground outline of a type's model (its bounds seen from above, a ring left out), for the conflict estimate.</summary>
    public Footprint FootprintOf(Member.Type type) => _footprints[type.ToString()];

    /// <summary>The host vehicle's outline, without its ring.</summary>
    public Footprint HostFootprint => _footprints["Host"];

    /// <summary>The member pool's configuration: one entry per member type.</summary>
    public List<TypeOfModel> TypeOfModels() =>
        Enum.GetValues<Member.Type>().Select(t => new TypeOfModel(t, _templates[t])).ToList();

    private static Material Make(string name, Color color) => new(name) { Color = color };

    private static Material Glow(string name, Color color, float strength = 1f) =>
        new(name) { Color = color, EmissionColor = (color * strength).WithAlpha(1) };

    private Material NextPaint() => _carPaints[_paintTurn++ % _carPaints.Length];

    /// <summary>
    /// A template whose root carries the <see cref="Member"/> and at most three child renderers, so a
    /// street full of traffic stays cheap to draw: "paint" in the material <paramref name="paint"/>
    /// gives for each new object, "ring" (glowing, no shadow) when the model has one, and "detail",
    /// every other group merged into one mesh coloured per vertex under a white material. The model
    /// is built at each <see cref="ModelLevel"/>; paint and detail show the coarser meshes where the
    /// member is small on screen (<see cref="ModelDetail"/>), and the detail casts no shadow at the
    /// tiny level unless <paramref name="detailShadowWhenTiny"/>.
    /// </summary>
    private ObjectTemplate Vehicle(string name, Func<ModelBuilder, ModelBuilder> model, Func<Material> paint, (string Group, Material Material)[]? extra = null, bool detailShadowWhenTiny = true)
    {
        extra ??= [];
        var groups = model(new ModelBuilder()).Build(name);
        var coarseGroups = model(new ModelBuilder { Level = ModelLevel.Coarse }).Build(name + "-coarse");
        var tinyGroups = model(new ModelBuilder { Level = ModelLevel.Tiny }).Build(name + "-tiny");
        var paintMesh = PaintOf(groups);
        var ringMesh = groups.FirstOrDefault(g => g.Group == "ring").Mesh;
        var ringMaterial = extra.FirstOrDefault(e => e.Group == "ring").Material;
        var detailMesh = DetailOf(name, groups, extra);
        var coarsePaint = Cheaper(paintMesh, PaintOf(coarseGroups));
        var tinyPaint = Cheaper(coarsePaint, PaintOf(tinyGroups));
        var coarseDetail = Cheaper(detailMesh, DetailOf(name + "-coarse", coarseGroups, extra));
        var tinyDetail = Cheaper(coarseDetail, DetailOf(name + "-tiny", tinyGroups, extra));
        var body = groups.Where(g => g.Group != "ring").SelectMany(g => g.Mesh.Vertices).Select(v => new Vector2(v.X, v.Z)).ToList();
        _footprints[name] = body.Count == 0
            ? Footprint.Point
            : Footprint.FromBounds(body.Aggregate(Vector2.Min), body.Aggregate(Vector2.Max));
        // The whole model's size, not its largest part's: a person's trousers are half its height.
        var parts = groups.Where(g => g.Group != "ring").SelectMany(g => g.Mesh.Vertices).ToList();
        var size = parts.Count == 0 ? Vector3.Zero : parts.Aggregate(Vector3.Max) - parts.Aggregate(Vector3.Min);
        var extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return new ObjectTemplate(name, root =>
        {
            var member = root.AddComponent<Member>();
            // Out of sight, the whole model is passed over at once.
            var group = new RendererGroup(root.Transform);
            if (paintMesh is not null)
                AddRenderer(root, group, "paint", [paintMesh, coarsePaint!, tinyPaint!], paint(), shadows: true, member.Detail, extent);
            if (detailMesh is not null)
                AddRenderer(root, group, "detail", [detailMesh, coarseDetail!, tinyDetail!], _detail, shadows: true, member.Detail, extent, detailShadowWhenTiny);
            if (ringMesh is not null && ringMaterial is not null)
                AddRenderer(root, group, "ring", [ringMesh], ringMaterial, shadows: false, member.Detail, extent);
        });
    }

    private static Mesh? PaintOf(IReadOnlyList<(string Group, Mesh Mesh)> groups) => groups.FirstOrDefault(g => g.Group == "paint").Mesh;

    private Mesh? DetailOf(string name, IReadOnlyList<(string Group, Mesh Mesh)> groups, (string Group, Material Material)[] extra)
    {
        var details = groups.Where(g => g.Group is not ("paint" or "ring")).Select(g => (g.Mesh, ColorOf(g.Group, extra))).ToList();
        return details.Count > 0 ? Merge($"{name}-detail", details) : null;
    }

    // The coarser mesh when it saves faces, else the finer one.
    private static Mesh? Cheaper(Mesh? finer, Mesh? coarser) =>
        finer is not null && coarser is not null && coarser.TriangleCount < finer.TriangleCount ? coarser : finer;

    /// <summary>A child renderer of <paramref name="byLevel"/>[0], the full mesh; with the coarser ones after it, they follow the model's size on screen.</summary>
    private static void AddRenderer(SceneObject root, RendererGroup group, string name, Mesh[] byLevel, Material material, bool shadows, ModelDetail detail, float extent, bool shadowWhenTiny = true)
    {
        var mesh = byLevel[0];
        var child = new SceneObject(root.Scene, name);
        child.Transform.SetParent(root.Transform, false);
        var renderer = child.AddComponent<MeshRenderer>();
        // The child stands at the root's origin, so each level's bounds are already in the root's space.
        foreach (var level in byLevel)
            group.Include(level.Bounds);
        renderer.Group = group;
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.CastShadows = shadows;
        if (byLevel.Length == 3)
            detail.Add(renderer, mesh, byLevel[1], byLevel[2], extent, shadowWhenTiny);
    }

    /// <summary>The colour a group is drawn in; a glowing group takes its glow on top, as its material would show it.</summary>
    private Color ColorOf(string group, (string Group, Material Material)[] extra)
    {
        var material = group switch
        {
            "glass" => _glass,
            "tyre" => _tyre,
            "trim" => _trim,
            "headlight" => _headlight,
            "taillight" => _taillight,
            "skin" => _skin,
            _ => extra.First(e => e.Group == group).Material,
        };
        var c = material.Color;
        var e = material.EmissionColor;
        return new Color(MathF.Min(1, c.r + e.r), MathF.Min(1, c.g + e.g), MathF.Min(1, c.b + e.b), 1);
    }

    /// <summary>One mesh from several, each vertex coloured by the part it came from; faces keep their own vertices, so normals stay flat.</summary>
    private static Mesh Merge(string name, IReadOnlyList<(Mesh Mesh, Color Color)> parts)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        foreach (var (mesh, color) in parts)
        {
            var b = vertices.Count;
            vertices.AddRange(mesh.Vertices);
            colors.AddRange(Enumerable.Repeat(color, mesh.VertexCount));
            triangles.AddRange(mesh.Triangles.Select(i => i + b));
        }
        var merged = new Mesh(name) { Vertices = [.. vertices], Triangles = [.. triangles], Colors = [.. colors] };
        merged.RecalculateNormals();
        merged.RecalculateBounds();
        return merged;
    }

    private static ModelBuilder Car(ModelBuilder m)
    {
        if (m.Level == ModelLevel.Tiny)
        {
            // The body in one block with a level bonnet, the cabin's glass under a roof without edges.
            m.Taper("paint", 0.28f, 0.9f, -2.3f, 2.3f, 0.95f, 0.87f, -2.25f, 2.2f, Sides.Bottom);
            m.Taper("glass", 0.95f, 0.84f, -1.95f, 1.15f, 1.38f, 0.7f, -1.35f, 0.15f, Sides.Bottom | Sides.Top);
            m.Lid("paint", 1.38f, 0.7f, -1.35f, 0.15f);
        }
        else
        {
            m.Taper("paint", 0.28f, 0.9f, -2.3f, 2.3f, 0.92f, 0.9f, -2.25f, 2.2f, Sides.Bottom);
            m.Taper("paint", 0.92f, 0.86f, -2.2f, 2.2f, 0.98f, 0.84f, -2.1f, 1.2f, Sides.Bottom);
            m.Taper("glass", 0.98f, 0.84f, -1.95f, 1.15f, 1.38f, 0.7f, -1.35f, 0.15f, Sides.Bottom);
            m.Taper("paint", 1.38f, 0.7f, -1.3f, 0.1f, 1.45f, 0.68f, -1.25f, 0.05f, Sides.Bottom);
        }
        Wheels(m, 0.8f, 0.33f, 0.24f, 1.42f, -1.38f);
        Lights(m, 0.9f, 0.72f, 2.3f, -2.3f, 0.62f);
        return m;
    }

    private static ModelBuilder Van(ModelBuilder m)
    {
        m.Box("paint", new Vector3(0, 1.12f, -0.4f), new Vector3(1.95f, 1.6f, 4.2f), hidden: Sides.Bottom);
        m.Taper("paint", 0.32f, 0.975f, 1.7f, 2.5f, 1.05f, 0.95f, 1.7f, 2.45f, Sides.Bottom | Sides.Rear);
        m.Taper("glass", 1.05f, 0.94f, 1.5f, 2.3f, 1.85f, 0.9f, 1.5f, 1.75f, Sides.Bottom | Sides.Rear);
        // The side windows and the bumper stand out of the body by a centimetre or two.
        m.Box("glass", new Vector3(0, 1.5f, 0.9f), new Vector3(1.97f, 0.55f, 1.0f), hidden: Sides.Bottom | Sides.Top | Sides.Ends);
        m.Box("trim", new Vector3(0, 0.42f, 0), new Vector3(1.9f, 0.2f, 5.0f), hidden: ~Sides.Front);
        Wheels(m, 0.82f, 0.36f, 0.25f, 1.75f, -1.55f);
        Lights(m, 0.975f, 0.85f, 2.5f, -2.5f, 0.68f);
        return m;
    }

    private static ModelBuilder Truck(ModelBuilder m)
    {
        m.Box("paint", new Vector3(0, 1.85f, 3.85f), new Vector3(2.45f, 2.5f, 1.8f), hidden: Sides.Bottom);
        m.Box("glass", new Vector3(0, 2.45f, 4.76f), new Vector3(2.2f, 0.85f, 0.04f), hidden: Sides.Rear);
        m.Box("glass", new Vector3(0, 2.45f, 4.2f), new Vector3(2.47f, 0.7f, 0.8f), hidden: Sides.Bottom | Sides.Top | Sides.Ends);
        m.Box("cargo", new Vector3(0, 2.35f, -1.05f), new Vector3(2.5f, 2.5f, 7.4f), hidden: Sides.Bottom);
        m.Box("trim", new Vector3(0, 0.85f, -0.1f), new Vector3(2.2f, 0.5f, 9.3f), hidden: Sides.Bottom | Sides.Front);
        Wheels(m, 1.02f, 0.5f, 0.35f, 3.8f, -2.4f, -3.6f);
        Lights(m, 1.225f, 1.0f, 4.75f, -4.75f, 0.9f);
        return m;
    }

    private static ModelBuilder Bus(ModelBuilder m)
    {
        m.Box("paint", new Vector3(0, 1.775f, 0), new Vector3(2.55f, 2.85f, 12f), hidden: Sides.Bottom);
        m.Box("glass", new Vector3(0, 2.1f, -0.3f), new Vector3(2.57f, 1.0f, 10.6f), hidden: Sides.Bottom | Sides.Top | Sides.Ends);
        m.Box("glass", new Vector3(0, 1.95f, 6.0f), new Vector3(2.3f, 1.7f, 0.04f), hidden: Sides.Rear);
        m.Box("paint", new Vector3(0, 3.22f, 0), new Vector3(2.3f, 0.06f, 11.2f), hidden: Sides.Bottom);
        Wheels(m, 1.05f, 0.5f, 0.32f, 4.1f, -3.4f);
        Lights(m, 1.275f, 0.75f, 6.0f, -6.0f, 1.0f);
        return m;
    }

    private static ModelBuilder Motorcycle(ModelBuilder m)
    {
        var tiny = m.Level == ModelLevel.Tiny;
        m.Wheel("tyre", new Vector3(0, 0.32f, 0.72f), 0.32f, 0.12f, hidden: Sides.Bottom);
        m.Wheel("tyre", new Vector3(0, 0.32f, -0.7f), 0.32f, 0.14f, hidden: Sides.Bottom);
        m.Box("paint", new Vector3(0, 0.62f, 0.05f), new Vector3(0.34f, 0.4f, 1.1f), hidden: Sides.Bottom);
        m.Box("paint", new Vector3(0, 0.9f, 0.3f), new Vector3(0.36f, 0.22f, 0.5f), hidden: Sides.Bottom);
        m.Box("trim", new Vector3(0, 0.82f, -0.4f), new Vector3(0.3f, 0.1f, 0.6f), hidden: Sides.Bottom);
        // A tiny model leaves out what is a few centimetres thin: fork, bars and lamp.
        if (!tiny)
        {
            m.Box("trim", new Vector3(0, 0.75f, 0.66f), new Vector3(0.06f, 0.7f, 0.06f), Angles.Euler(-25, 0, 0), Sides.Bottom | Sides.Top);
            m.Box("trim", new Vector3(0, 1.08f, 0.55f), new Vector3(0.72f, 0.04f, 0.04f), hidden: Sides.Left | Sides.Right);
            m.Box("headlight", new Vector3(0, 0.95f, 0.8f), new Vector3(0.16f, 0.12f, 0.05f), hidden: Sides.Rear | Sides.Bottom);
        }
        Rider(m, -0.25f, 0.9f, 15f);
        return m;
    }

    private static ModelBuilder Bicycle(ModelBuilder m)
    {
        var tiny = m.Level == ModelLevel.Tiny;
        // Tyres and tubes a few centimetres thin: a tiny model keeps only their sides.
        var tyre = tiny ? Sides.Bottom | Sides.Top | Sides.Ends : Sides.Bottom;
        var tube = tiny ? Sides.Bottom | Sides.Top | Sides.Ends : Sides.None;
        m.Wheel("tyre", new Vector3(0, 0.34f, 0.52f), 0.34f, 0.05f, 16, tyre);
        m.Wheel("tyre", new Vector3(0, 0.34f, -0.52f), 0.34f, 0.05f, 16, tyre);
        m.Box("paint", new Vector3(0, 0.58f, 0.02f), new Vector3(0.05f, 0.05f, 0.8f), Angles.Euler(8, 0, 0), tube | Sides.Ends);
        m.Box("paint", new Vector3(0, 0.5f, -0.25f), new Vector3(0.05f, 0.5f, 0.05f), Angles.Euler(-20, 0, 0), tube | Sides.Bottom | Sides.Top);
        m.Box("paint", new Vector3(0, 0.62f, 0.46f), new Vector3(0.05f, 0.6f, 0.05f), Angles.Euler(-15, 0, 0), tube | Sides.Bottom | Sides.Top);
        if (!tiny)
        {
            m.Box("trim", new Vector3(0, 0.95f, 0.42f), new Vector3(0.55f, 0.04f, 0.04f), hidden: Sides.Left | Sides.Right);
            m.Box("trim", new Vector3(0, 0.8f, -0.3f), new Vector3(0.14f, 0.05f, 0.24f), hidden: Sides.Bottom);
        }
        Rider(m, -0.2f, 0.82f, 25f);
        return m;
    }

    /// <summary>
    /// A seated rider: legs down to the pegs, torso leaning forward, arms to the bars, helmet. A tiny
    /// rider has one block for both legs and only the top and outer side of each arm.
    /// </summary>
    private static void Rider(ModelBuilder m, float seatZ, float seatY, float lean)
    {
        var tiny = m.Level == ModelLevel.Tiny;
        var torsoLength = 0.6f;
        var tilt = Angles.Euler(lean, 0, 0);
        var torsoCenter = new Vector3(0, seatY, seatZ) + Vector3.Transform(new Vector3(0, torsoLength * 0.5f, 0), tilt);
        m.Box("jacket", torsoCenter, new Vector3(0.4f, torsoLength, 0.24f), tilt, Sides.Bottom);
        var neck = new Vector3(0, seatY, seatZ) + Vector3.Transform(new Vector3(0, torsoLength, 0), tilt);
        m.Box("helmet", neck + new Vector3(0, 0.14f, 0.02f), new Vector3(0.26f, 0.26f, 0.28f), hidden: Sides.Bottom);
        var arm = tiny ? Sides.Ends | Sides.Bottom : Sides.Ends;
        m.Box("jacket", neck + new Vector3(0.2f, -0.2f, 0.22f), new Vector3(0.09f, 0.09f, 0.5f), Angles.Euler(35, 0, 0), arm | (tiny ? Sides.Left : Sides.None));
        m.Box("jacket", neck + new Vector3(-0.2f, -0.2f, 0.22f), new Vector3(0.09f, 0.09f, 0.5f), Angles.Euler(35, 0, 0), arm | (tiny ? Sides.Right : Sides.None));
        var legTilt = Angles.Euler(-20, 0, 0);
        if (tiny)
        {
            m.Box("trim", new Vector3(0, seatY - 0.25f, seatZ + 0.2f), new Vector3(0.4f, 0.5f, 0.14f), legTilt, Sides.Bottom | Sides.Top);
            return;
        }
        m.Box("trim", new Vector3(0.14f, seatY - 0.25f, seatZ + 0.2f), new Vector3(0.12f, 0.5f, 0.14f), legTilt, Sides.Bottom | Sides.Top);
        m.Box("trim", new Vector3(-0.14f, seatY - 0.25f, seatZ + 0.2f), new Vector3(0.12f, 0.5f, 0.14f), legTilt, Sides.Bottom | Sides.Top);
    }

    private static ModelBuilder Person(ModelBuilder m)
    {
        if (m.Level == ModelLevel.Tiny)
        {
            // Both legs in one block, the arms in the torso's.
            m.Box("trousers", new Vector3(0, 0.43f, 0), new Vector3(0.35f, 0.86f, 0.18f), hidden: Sides.Bottom | Sides.Top);
            m.Box("paint", new Vector3(0, 1.15f, 0), new Vector3(0.64f, 0.6f, 0.24f), hidden: Sides.Bottom);
            m.Box("skin", new Vector3(0, 1.6f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f), hidden: Sides.Bottom);
            return m;
        }
        m.Box("trousers", new Vector3(0.1f, 0.43f, 0), new Vector3(0.15f, 0.86f, 0.18f), hidden: Sides.Bottom | Sides.Top);
        m.Box("trousers", new Vector3(-0.1f, 0.43f, 0), new Vector3(0.15f, 0.86f, 0.18f), hidden: Sides.Bottom | Sides.Top);
        m.Box("paint", new Vector3(0, 1.15f, 0), new Vector3(0.44f, 0.6f, 0.24f), hidden: Sides.Bottom);
        m.Box("paint", new Vector3(0.27f, 1.12f, 0.02f), new Vector3(0.1f, 0.58f, 0.11f), hidden: Sides.Bottom | Sides.Left);
        m.Box("paint", new Vector3(-0.27f, 1.12f, 0.02f), new Vector3(0.1f, 0.58f, 0.11f), hidden: Sides.Bottom | Sides.Right);
        m.Box("skin", new Vector3(0, 1.6f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f), hidden: Sides.Bottom);
        // The nose, a few centimetres, only in the full model.
        if (m.Level == ModelLevel.Full)
            m.Box("skin", new Vector3(0, 1.58f, 0.13f), new Vector3(0.05f, 0.06f, 0.04f));
        return m;
    }

    private static ModelBuilder Cone(ModelBuilder m)
    {
        m.Box("trim", new Vector3(0, 0.015f, 0), new Vector3(0.4f, 0.03f, 0.4f), hidden: Sides.Bottom);
        m.Frustum("paint", Vector3.Zero, 0.03f, 0.16f, 0.34f, 0.1f, hidden: Sides.Bottom | Sides.Top);
        m.Frustum("band", Vector3.Zero, 0.34f, 0.1f, 0.48f, 0.075f, hidden: Sides.Bottom | Sides.Top);
        m.Frustum("paint", Vector3.Zero, 0.48f, 0.075f, 0.72f, 0.025f, hidden: Sides.Bottom);
        return m;
    }

    /// <summary>An upright triangle of three red bars on a small foot, facing +z.</summary>
    private static ModelBuilder WarningTriangle(ModelBuilder m)
    {
        const float side = 0.44f;
        const float bar = 0.045f;
        var height = side * MathF.Sqrt(3) / 2;
        var baseY = 0.06f;
        // The bars' ends meet at the corners.
        m.Box("paint", new Vector3(0, baseY, 0), new Vector3(side, bar, bar), hidden: Sides.Left | Sides.Right);
        m.Box("paint", new Vector3(side / 4, baseY + height / 2, 0), new Vector3(bar, side, bar), Angles.Euler(0, 0, 30), Sides.Bottom | Sides.Top);
        m.Box("paint", new Vector3(-side / 4, baseY + height / 2, 0), new Vector3(bar, side, bar), Angles.Euler(0, 0, -30), Sides.Bottom | Sides.Top);
        m.Box("trim", new Vector3(0, 0.015f, -0.08f), new Vector3(0.3f, 0.03f, 0.2f), hidden: Sides.Bottom);
        return m;
    }

    /// <summary>An unidentified object: a plain grey block with an amber lamp on top.</summary>
    private static ModelBuilder Unknown(ModelBuilder m)
    {
        m.Taper("paint", 0f, 0.8f, -0.9f, 0.9f, 1.3f, 0.7f, -0.8f, 0.8f, Sides.Bottom);
        m.Frustum("beacon", new Vector3(0, 1.3f, 0), 0f, 0.14f, 0.22f, 0.12f, 8, Sides.Bottom);
        return m;
    }

    /// <summary>
    /// A pair of wheels on each axle, their tops and inner caps under the body; a tiny model has the
    /// outer sides of one block per axle, its wheels and the gap between them.
    /// </summary>
    private static void Wheels(ModelBuilder m, float x, float radius, float width, params float[] axles)
    {
        foreach (var z in axles)
        {
            if (m.Level == ModelLevel.Tiny)
            {
                m.Box("tyre", new Vector3(0, radius, z), new Vector3(2 * x + width, 2 * radius, 2 * radius), hidden: Sides.Bottom | Sides.Top | Sides.Ends);
                continue;
            }
            m.Wheel("tyre", new Vector3(x, radius, z), radius, width, hidden: Sides.Bottom | Sides.Top | Sides.Left);
            m.Wheel("tyre", new Vector3(-x, radius, z), radius, width, hidden: Sides.Bottom | Sides.Top | Sides.Right);
        }
    }

    /// <summary>Head- and taillights, left out of a tiny model.</summary>
    private static void Lights(ModelBuilder m, float halfWidth, float y, float front, float rear, float spread)
    {
        if (m.Level == ModelLevel.Tiny)
            return;
        foreach (var x in new[] { spread, -spread })
        {
            m.Box("headlight", new Vector3(x, y, front + 0.01f), new Vector3(MathF.Min(0.34f, halfWidth * 0.4f), 0.12f, 0.04f), hidden: Sides.Rear);
            m.Box("taillight", new Vector3(x, y, rear - 0.01f), new Vector3(MathF.Min(0.3f, halfWidth * 0.35f), 0.12f, 0.04f), hidden: Sides.Front);
        }
    }

    private static ObjectTemplate BuildTrailMarker()
    {
        var m = new ModelBuilder();
        m.Frustum("marker", new Vector3(0, 0.35f, 0), -0.3f, 0f, 0f, 0.22f, 4);
        m.Frustum("marker", new Vector3(0, 0.35f, 0), 0f, 0.22f, 0.3f, 0f, 4);
        var mesh = m.Build("TrailMarker")[0].Mesh;
        var material = new Material("trail-marker") { Color = new Color(0.15f, 0.15f, 0.15f), Unlit = false };
        return new ObjectTemplate("TrailMarker", root =>
        {
            var child = new SceneObject(root.Scene, "Marker");
            child.Transform.SetParent(root.Transform, false);
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
            renderer.CastShadows = false;
        });
    }
}
