using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Builds low-poly models from convex parts (boxes, eight-cornered blocks, cylinders, cones), one mesh
/// per material. Every face is flat-shaded and clockwise seen from outside. Units are metres; models
/// stand on y = 0 and face +z. A builder of a coarser <see cref="Level"/> makes the same model in fewer
/// faces, for where it shows only a few pixels high: round parts with <see cref="CoarseSegments"/>
/// sides, boxes a few centimetres thin (lamps, plates) as their two broad faces, and without the
/// faces a part's maker marks as hidden (<see cref="Sides"/>: lying inside another part or on the
/// ground). What a model's maker leaves out or joins at <see cref="ModelLevel.Tiny"/> is its own choice.
/// </summary>
public sealed class ModelBuilder
{
    private readonly Dictionary<string, Part> _parts = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    /// <summary>Sides of every cylinder and cone of a coarse model, whatever a part asks for.</summary>
    public const int CoarseSegments = 4;

    /// <summary>A box is thin when its smallest side is at most this many metres and under <see cref="ThinShare"/> of the next.</summary>
    private const float ThinMetres = 0.05f;

    private const float ThinShare = 0.4f;

    public ModelLevel Level { get; init; }

    private bool Coarse => Level != ModelLevel.Full;

    /// <summary>
    /// Faces of a part by the way they look in the part's own frame (before its rotation): the ones a
    /// model's maker knows to be covered by another part, or to lie on the ground, or to be seen only
    /// from below, where neither the camera nor the sun ever is. A coarse model leaves them out; the
    /// full one keeps every part closed.
    /// </summary>
    [Flags]
    public enum Sides
    {
        None = 0,
        Left = 1,
        Right = 2,
        Bottom = 4,
        Top = 8,
        Rear = 16,
        Front = 32,

        /// <summary>Both ends along z.</summary>
        Ends = Rear | Front,
    }

    /// <summary>A box centred at <paramref name="center"/>, optionally turned by <paramref name="rotation"/> about its centre.</summary>
    public ModelBuilder Box(string group, Vector3 center, Vector3 size, Quaternion? rotation = null, Sides hidden = Sides.None)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = center + (rotation is { } q ? Vector3.Transform(local, q) : local);
        }
        return Block(group, c, hidden);
    }

    /// <summary>
    /// A block from its bottom rectangle (y0, x half-width w0, z from <paramref name="rear0"/> to
    /// <paramref name="front0"/>) and top rectangle (y1, w1, rear1..front1): slanted windscreens, noses, cabins.
    /// </summary>
    public ModelBuilder Taper(string group, float y0, float w0, float rear0, float front0, float y1, float w1, float rear1, float front1, Sides hidden = Sides.None)
    {
        Span<Vector3> c =
        [
            new(-w0, y0, rear0), new(w0, y0, rear0), new(-w1, y1, rear1), new(w1, y1, rear1),
            new(-w0, y0, front0), new(w0, y0, front0), new(-w1, y1, front1), new(w1, y1, front1),
        ];
        return Block(group, c, hidden);
    }

    /// <summary>
    /// A wheel: a cylinder whose axis runs along x. Of <paramref name="hidden"/>, left and right are its
    /// two caps; a coarse wheel stands on a side, and its sides face down, up, to the front and to the rear.
    /// </summary>
    public ModelBuilder Wheel(string group, Vector3 center, float radius, float width, int segments = 12, Sides hidden = Sides.None)
    {
        segments = Segments(segments);
        hidden = Coarse ? hidden : Sides.None;
        var part = PartOf(group);
        var hw = width * 0.5f;
        var rim = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * (i + Turn) / segments;
            rim[i] = new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * Around(radius, segments);
        }
        var left = rim.Select(p => center + p - new Vector3(hw, 0, 0)).ToArray();
        var right = rim.Select(p => center + p + new Vector3(hw, 0, 0)).ToArray();
        if (!hidden.HasFlag(Sides.Left))
            part.Face(left, center);
        if (!hidden.HasFlag(Sides.Right))
            part.Face(right, center);
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            var a = MathF.Tau * (i + Turn + 0.5f) / segments;
            if (!IsHidden(hidden, new Vector3(0, MathF.Sin(a), MathF.Cos(a))))
                part.Face([left[i], left[j], right[j], right[i]], center);
        }
        return this;
    }

    /// <summary>An upright cone frustum from radius <paramref name="r0"/> at <paramref name="y0"/> to <paramref name="r1"/> at <paramref name="y1"/>.</summary>
    /// <remarks>Of <paramref name="hidden"/>, only the bottom and top caps count.</remarks>
    public ModelBuilder Frustum(string group, Vector3 baseCenter, float y0, float r0, float y1, float r1, int segments = 12, Sides hidden = Sides.None)
    {
        segments = Segments(segments);
        hidden = Coarse ? hidden : Sides.None;
        var part = PartOf(group);
        var inside = baseCenter + new Vector3(0, (y0 + y1) * 0.5f, 0);
        var bottom = new Vector3[segments];
        var top = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * (i + Turn) / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            bottom[i] = baseCenter + d * Around(r0, segments) + new Vector3(0, y0, 0);
            top[i] = baseCenter + d * Around(MathF.Max(r1, 0.001f), segments) + new Vector3(0, y1, 0);
        }
        if (!hidden.HasFlag(Sides.Bottom))
            part.Face(bottom, inside);
        if (!hidden.HasFlag(Sides.Top))
            part.Face(top, inside);
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            part.Face([bottom[i], bottom[j], top[j], top[i]], inside);
        }
        return this;
    }

    /// <summary>A flat rectangle at height <paramref name="y"/> facing up: the top of a part whose other faces another part gives.</summary>
    public ModelBuilder Lid(string group, float y, float halfWidth, float rear, float front)
    {
        PartOf(group).Face([new(-halfWidth, y, rear), new(halfWidth, y, rear), new(halfWidth, y, front), new(-halfWidth, y, front)], new Vector3(0, y - 1, (rear + front) * 0.5f));
        return this;
    }

    /// <summary>A flat ring on the ground (y = <paramref name="y"/>), facing up.</summary>
    public ModelBuilder Ring(string group, float inner, float outer, float y, int segments = 48)
    {
        var part = PartOf(group);
        var below = new Vector3(0, y - 1, 0);
        for (var i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var lift = new Vector3(0, y, 0);
            part.Face([d0 * inner + lift, d0 * outer + lift, d1 * outer + lift, d1 * inner + lift], below);
        }
        return this;
    }

    /// <summary>The meshes, one per group in the order the groups were first used.</summary>
    public IReadOnlyList<(string Group, Mesh Mesh)> Build(string name)
    {
        var result = new List<(string, Mesh)>(_order.Count);
        foreach (var group in _order)
        {
            var p = _parts[group];
            var mesh = new Mesh($"{name}-{group}") { Vertices = [.. p.Vertices], Triangles = [.. p.Triangles] };
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            result.Add((group, mesh));
        }
        return result;
    }

    private int Segments(int asked) => Coarse ? Math.Min(asked, CoarseSegments) : asked;

    // A coarse round part is turned half a side and drawn around its circle, so that it covers the
    // same box: a wheel stands on a side, on the ground.
    private float Turn => Coarse ? 0.5f : 0f;

    private float Around(float radius, int segments) => Coarse ? radius / MathF.Cos(MathF.PI / segments) : radius;

    /// <summary>Corners indexed by bits: 1 = +x, 2 = top, 4 = front.</summary>
    private ModelBuilder Block(string group, ReadOnlySpan<Vector3> c, Sides hidden)
    {
        var part = PartOf(group);
        var center = Vector3.Zero;
        foreach (var p in c)
            center += p / 8f;
        // Sides across x, y and z; a thin coarse box keeps only the two faces across its thin side.
        var thin = Coarse ? ThinAxis(Vector3.Distance(c[0], c[1]), Vector3.Distance(c[0], c[2]), Vector3.Distance(c[0], c[4])) : -1;
        hidden = Coarse ? hidden : Sides.None;
        if (thin is -1 or 2)
        {
            Face(part, hidden, Sides.Rear, [c[0], c[1], c[3], c[2]], center);
            Face(part, hidden, Sides.Front, [c[4], c[5], c[7], c[6]], center);
        }
        if (thin is -1 or 0)
        {
            Face(part, hidden, Sides.Left, [c[0], c[2], c[6], c[4]], center);
            Face(part, hidden, Sides.Right, [c[1], c[3], c[7], c[5]], center);
        }
        if (thin is -1 or 1)
        {
            Face(part, hidden, Sides.Bottom, [c[0], c[1], c[5], c[4]], center);
            Face(part, hidden, Sides.Top, [c[2], c[3], c[7], c[6]], center);
        }
        return this;
    }

    private static void Face(Part part, Sides hidden, Sides side, ReadOnlySpan<Vector3> polygon, Vector3 inside)
    {
        if (!hidden.HasFlag(side))
            part.Face(polygon, inside);
    }

    /// <summary>Whether a face looking along <paramref name="outward"/> (the part's frame) is one of <paramref name="hidden"/>.</summary>
    private static bool IsHidden(Sides hidden, Vector3 outward)
    {
        const float Along = 0.99f;
        return (hidden.HasFlag(Sides.Left) && outward.X < -Along) || (hidden.HasFlag(Sides.Right) && outward.X > Along)
            || (hidden.HasFlag(Sides.Bottom) && outward.Y < -Along) || (hidden.HasFlag(Sides.Top) && outward.Y > Along)
            || (hidden.HasFlag(Sides.Rear) && outward.Z < -Along) || (hidden.HasFlag(Sides.Front) && outward.Z > Along);
    }

    /// <summary>0, 1 or 2 for the side (x, y, z) much thinner than the other two; −1 when none is.</summary>
    private static int ThinAxis(float x, float y, float z)
    {
        var axis = x <= y && x <= z ? 0 : y <= z ? 1 : 2;
        var least = axis switch { 0 => x, 1 => y, _ => z };
        var next = axis switch { 0 => MathF.Min(y, z), 1 => MathF.Min(x, z), _ => MathF.Min(x, y) };
        return least <= ThinMetres && least < ThinShare * next ? axis : -1;
    }

    private Part PartOf(string group)
    {
        if (!_parts.TryGetValue(group, out var part))
        {
            part = new Part();
            _parts.Add(group, part);
            _order.Add(group);
        }
        return part;
    }

    private sealed class Part
    {
        public readonly List<Vector3> Vertices = [];
        public readonly List<int> Triangles = [];

        /// <summary>A convex polygon as a fan, wound to face away from <paramref name="inside"/>, with its own vertices.</summary>
        public void Face(ReadOnlySpan<Vector3> polygon, Vector3 inside)
        {
            var centroid = Vector3.Zero;
            foreach (var p in polygon)
                centroid += p / polygon.Length;
            // Clockwise from the front in this left-handed frame: a face (a, b, c) faces along
            // (b − a) × (c − a). The first non-degenerate fan triangle decides.
            var n = Vector3.Zero;
            for (var i = 1; i + 1 < polygon.Length && n.LengthSquared() < 1e-12f; i++)
                n = Vector3.Cross(polygon[i] - polygon[0], polygon[i + 1] - polygon[0]);
            if (n.LengthSquared() < 1e-12f)
                return;
            var flip = Vector3.Dot(n, centroid - inside) < 0;
            var b = Vertices.Count;
            foreach (var p in polygon)
                Vertices.Add(p);
            for (var i = 1; i + 1 < polygon.Length; i++)
            {
                if (flip)
                    Triangles.AddRange([b, b + i + 1, b + i]);
                else
                    Triangles.AddRange([b, b + i, b + i + 1]);
            }
        }
    }
}
