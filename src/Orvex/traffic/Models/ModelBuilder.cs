using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Builds low-poly models from convex parts (boxes, eight-cornered blocks, cylinders, cones), one mesh
/// per material. Every face is flat-shaded and clockwise seen from outside. Units are metres; models
/// stand on y = 0 and face +z.
/// </summary>
public sealed class ModelBuilder
{
    private readonly Dictionary<string, Part> _parts = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    /// <summary>A box centred at <paramref name="center"/>, optionally turned by <paramref name="rotation"/> about its centre.</summary>
    public ModelBuilder Box(string group, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = center + (rotation is { } q ? Vector3.Transform(local, q) : local);
        }
        return Block(group, c);
    }

    /// <summary>
    /// A block from its bottom rectangle (y0, x half-width w0, z from <paramref name="rear0"/> to
    /// <paramref name="front0"/>) and top rectangle (y1, w1, rear1..front1): slanted windscreens, noses, cabins.
    /// </summary>
    public ModelBuilder Taper(string group, float y0, float w0, float rear0, float front0, float y1, float w1, float rear1, float front1)
    {
        Span<Vector3> c =
        [
            new(-w0, y0, rear0), new(w0, y0, rear0), new(-w1, y1, rear1), new(w1, y1, rear1),
            new(-w0, y0, front0), new(w0, y0, front0), new(-w1, y1, front1), new(w1, y1, front1),
        ];
        return Block(group, c);
    }

    /// <summary>A wheel: a cylinder whose axis runs along x.</summary>
    public ModelBuilder Wheel(string group, Vector3 center, float radius, float width, int segments = 12)
    {
        var part = PartOf(group);
        var hw = width * 0.5f;
        var rim = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            rim[i] = new Vector3(0, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        }
        var left = rim.Select(p => center + p - new Vector3(hw, 0, 0)).ToArray();
        var right = rim.Select(p => center + p + new Vector3(hw, 0, 0)).ToArray();
        part.Face(left, center);
        part.Face(right, center);
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            part.Face([left[i], left[j], right[j], right[i]], center);
        }
        return this;
    }

    /// <summary>An upright cone frustum from radius <paramref name="r0"/> at <paramref name="y0"/> to <paramref name="r1"/> at <paramref name="y1"/>.</summary>
    public ModelBuilder Frustum(string group, Vector3 baseCenter, float y0, float r0, float y1, float r1, int segments = 12)
    {
        var part = PartOf(group);
        var inside = baseCenter + new Vector3(0, (y0 + y1) * 0.5f, 0);
        var bottom = new Vector3[segments];
        var top = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            bottom[i] = baseCenter + d * r0 + new Vector3(0, y0, 0);
            top[i] = baseCenter + d * MathF.Max(r1, 0.001f) + new Vector3(0, y1, 0);
        }
        part.Face(bottom, inside);
        part.Face(top, inside);
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            part.Face([bottom[i], bottom[j], top[j], top[i]], inside);
        }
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

    /// <summary>Corners indexed by bits: 1 = +x, 2 = top, 4 = front.</summary>
    private ModelBuilder Block(string group, ReadOnlySpan<Vector3> c)
    {
        var part = PartOf(group);
        var center = Vector3.Zero;
        foreach (var p in c)
            center += p / 8f;
        part.Face([c[0], c[1], c[3], c[2]], center);
        part.Face([c[4], c[5], c[7], c[6]], center);
        part.Face([c[0], c[2], c[6], c[4]], center);
        part.Face([c[1], c[3], c[7], c[5]], center);
        part.Face([c[0], c[1], c[5], c[4]], center);
        part.Face([c[2], c[3], c[7], c[6]], center);
        return this;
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
