using System.Runtime.InteropServices;
using Clipper2Lib;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

// Areas: flat polygons with holes, and the prisms of buildings.
public sealed partial class TileBuilder
{
    /// <summary>
    /// A flat polygon with holes: the first ring is the outline, the others are cut out. Vertices are
    /// all ring points (the closing repeats too, which no triangle uses), at y = 0.
    /// </summary>
    public MeshData BuildPolygon(List<List<TilePoint>> rings)
    {
        var piece = Buffers.Piece;
        piece.Clear();
        AddPolygon(rings, piece);
        return piece.ToMeshData();
    }

    // The flat polygon appended to the sink.
    private void AddPolygon(List<List<TilePoint>> rings, MeshSink sink)
    {
        var s = Buffers;
        var n = TriangulateRings(rings, s);
        var first = sink.VertexCount;
        s.Vertices.AsSpan(0, n).CopyTo(sink.AddVertices(n));
        var source = CollectionsMarshal.AsSpan(s.Triangles);
        var indices = sink.AddIndices(source.Length);
        for (var i = 0; i < source.Length; i++)
            indices[i] = first + source[i];
    }

    // The polygon's vertices into the scratch vertex buffer and its triangles into the scratch index
    // list; returns the vertex count. A large polygon is cut into cells first; its cells' points (cut
    // points included) follow the ring points, which its triangles then do not use.
    private int TriangulateRings(List<List<TilePoint>> rings, Scratch s)
    {
        var total = 0;
        foreach (var ring in rings)
            total += ring.Count;
        Charge(total);
        s.Triangles.Clear();
        if (total > GridTriangulator.SplitAbove)
            return TriangulateInCells(rings, total, s);
        var coordinates = s.Coordinates(2 * total);
        var vertices = s.VertexBuffer(total);
        s.HoleStarts.Clear();
        var k = 0;
        for (var r = 0; r < rings.Count; r++)
        {
            if (r > 0)
                s.HoleStarts.Add(k);
            foreach (var p in rings[r])
            {
                coordinates[2 * k] = p.X;
                coordinates[2 * k + 1] = p.Y;
                vertices[k++] = ToScene(p.X, p.Y);
            }
        }
        s.EarClipper.Triangulate(coordinates.AsSpan(0, 2 * total), CollectionsMarshal.AsSpan(s.HoleStarts), s.Triangles);
        ChargeEarWork(s);
        return total;
    }

    private int TriangulateInCells(List<List<TilePoint>> rings, int total, Scratch s)
    {
        var paths = new Paths64(rings.Count);
        foreach (var ring in rings)
        {
            var path = new Path64(ring.Count);
            foreach (var p in ring)
                path.Add(new Point64(p.X, p.Y));
            paths.Add(path);
        }
        var grid = s.Grid(this);
        grid.Triangulate(paths);
        ChargeEarWork(s);
        var vertices = s.VertexBuffer(total + grid.Points.Count);
        var k = 0;
        foreach (var ring in rings)
        {
            foreach (var p in ring)
                vertices[k++] = ToScene(p.X, p.Y);
        }
        foreach (var p in grid.Points)
            vertices[k++] = ToScene((int)p.X, (int)p.Y);
        foreach (var t in grid.Triangles)
            s.Triangles.Add(total + t);
        return k;
    }

    /// <summary>
    /// A prism over the polygon from <paramref name="minHeight"/> to <paramref name="height"/>: roof,
    /// walls along every ring (holes included), and a downward floor when it is lifted off the ground.
    /// Faces share a vertex only where they share its normal, so recomputed normals still shade every
    /// face flat: the roof's triangles share the ring points at the top, the floor's those at the
    /// bottom, and each wall quad its own four corners.
    /// </summary>
    public MeshData ExtrudePolygon(List<List<TilePoint>> rings, float height, float minHeight)
    {
        var piece = Buffers.Piece;
        piece.Clear();
        AddPrism(rings, height, minHeight, piece);
        return piece.ToMeshData();
    }

    // The prism appended to the sink.
    private void AddPrism(List<List<TilePoint>> rings, float height, float minHeight, MeshSink sink)
    {
        var s = Buffers;
        var points = TriangulateRings(rings, s);
        var roof = CollectionsMarshal.AsSpan(s.Triangles);
        var wallQuads = 0;
        foreach (var ring in rings)
            wallQuads += Math.Max(ring.Count - 1, 0);
        var floor = minHeight > 0;
        var vertexCount = points + wallQuads * 4 + (floor ? points : 0);
        var indexCount = roof.Length + wallQuads * 6 + (floor ? roof.Length : 0);
        var first = sink.VertexCount;
        var vertices = sink.AddVertices(vertexCount);
        var triangles = sink.AddIndices(indexCount);
        var top = s.Vertices;
        var v = 0;
        var t = 0;

        // Roof over the top ring points.
        for (var i = 0; i < points; i++)
            vertices[v++] = Lift(top[i], height);
        foreach (var index in roof)
            triangles[t++] = first + index;

        // Walls: for each edge (i, i + 1) of each ring, the quad from the top edge down to the bottom
        // edge over its corners (top i, bottom i, top i+1, bottom i+1), as triangles
        // (top i, bottom i, top i+1) and (top i+1, bottom i, bottom i+1).
        var o = 0;
        foreach (var ring in rings)
        {
            var c = ring.Count;
            for (var i = 0; i < c - 1; i++)
            {
                var a = top[o + i];
                var b = top[o + i + 1];
                var q = first + v;
                vertices[v++] = Lift(a, height);
                vertices[v++] = Lift(a, minHeight);
                vertices[v++] = Lift(b, height);
                vertices[v++] = Lift(b, minHeight);
                triangles[t++] = q;
                triangles[t++] = q + 1;
                triangles[t++] = q + 2;
                triangles[t++] = q + 2;
                triangles[t++] = q + 1;
                triangles[t++] = q + 3;
            }
            o += c;
        }

        // Floor: the roof's indices from last to first over the bottom ring points, facing down.
        if (floor)
        {
            var bottom = first + v;
            for (var i = 0; i < points; i++)
                vertices[v++] = Lift(top[i], minHeight);
            for (var i = roof.Length - 1; i >= 0; i--)
                triangles[t++] = bottom + roof[i];
        }
    }
}
