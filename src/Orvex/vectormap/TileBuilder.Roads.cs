using System.Numerics;
using System.Runtime.InteropServices;
using Clipper2Lib;
using Orvex.VectorMap.Mvt;

namespace Orvex.VectorMap;

// Roads: lines widened into strips and triangulated in the Mercator frame.
public sealed partial class TileBuilder
{
    /// <summary>
    /// A road strip: the line offset by <paramref name="width"/> tile units to each side (miter joins,
    /// flat ends at the end points). Each outline the offset gives is triangulated with its own holes
    /// (a line that loops gives an outline with a hole), in the north-up Mercator frame, then every
    /// triangle is reversed so the strip faces up like the polygons. A long line is offset in stretches
    /// of <see cref="LineStretch"/> segments, each sharing its first segment with the stretch before
    /// (so every bend keeps its join); the strips overlap there. Offsetting a line that crosses itself
    /// costs about the square of its crossings, which stretches keep small. An outline too large to cut
    /// ears from directly is triangulated in cells.
    /// </summary>
    public MeshData BuildPolyline(List<TilePoint> line, int width)
    {
        var piece = Buffers.Piece;
        piece.Clear();
        AddPolyline(line, width, piece);
        return piece.ToMeshData();
    }

    // The road strip appended to the sink.
    private void AddPolyline(List<TilePoint> line, int width, MeshSink sink)
    {
        var s = Buffers;
        Charge(line.Count);
        s.VertexCount = 0;
        s.Triangles.Clear();
        if (line.Count <= LineStretchAbove)
        {
            OffsetAndTriangulate(line, 0, line.Count, width, s);
        }
        else
        {
            for (var start = 0; start < line.Count - 1; start += LineStretch)
            {
                var from = start == 0 ? 0 : start - 1;
                var to = Math.Min(start + LineStretch, line.Count - 1);
                OffsetAndTriangulate(line, from, to - from + 1, width, s);
            }
        }

        // Reversing the index list reverses every triangle.
        var first = sink.VertexCount;
        s.Vertices.AsSpan(0, s.VertexCount).CopyTo(sink.AddVertices(s.VertexCount));
        var source = CollectionsMarshal.AsSpan(s.Triangles);
        var triangles = sink.AddIndices(source.Length);
        for (var i = 0; i < triangles.Length; i++)
            triangles[i] = first + source[triangles.Length - 1 - i];
    }

    /// <summary>Points of a line above which it is offset in stretches.</summary>
    internal const int LineStretchAbove = 64;

    /// <summary>Segments of one stretch of a long line.</summary>
    internal const int LineStretch = 8;

    private void OffsetAndTriangulate(List<TilePoint> line, int start, int count, int width, Scratch s)
    {
        // A line whose outline comes out simple needs no union: its outline is built directly.
        if (s.LineOutline.TryBuild(line, start, count, width, s.Outline) && s.Outline.Count <= GridTriangulator.SplitAbove)
        {
            Charge(s.Outline.Count);
            TriangulateOutline(s.Outline, null, s);
            return;
        }
        var path = new Path64(count);
        for (var i = start; i < start + count; i++)
            path.Add(new Point64(line[i].X, line[i].Y));
        s.Offset.Clear();
        s.Offset.AddPath(path, JoinType.Miter, EndType.Butt);
        s.Tree.Clear();
        s.Offset.Execute(width, s.Tree);
        AddOutlines(s.Tree, s);
    }

    // Triangulates every outer outline under the node together with its holes; islands inside holes
    // are outer outlines again.
    private void AddOutlines(PolyPath64 node, Scratch s)
    {
        for (var c = 0; c < node.Count; c++)
        {
            var outer = node.Child(c);
            if (outer.Polygon is null || outer.Polygon.Count == 0)
                continue;
            var count = outer.Polygon.Count;
            for (var h = 0; h < outer.Count; h++)
                count += outer.Child(h).Polygon?.Count ?? 0;
            Charge(count);
            if (count > GridTriangulator.SplitAbove)
            {
                AddOutlineInCells(outer, s);
                continue;
            }
            TriangulateOutline(outer.Polygon, outer, s);
            for (var h = 0; h < outer.Count; h++)
                AddOutlines(outer.Child(h), s);
        }
    }

    // An outline with the holes under its node (if any), cut into ears after the strip's vertices so far.
    private void TriangulateOutline(Path64 outline, PolyPath64? node, Scratch s)
    {
        var count = outline.Count;
        var holes = node?.Count ?? 0;
        for (var h = 0; h < holes; h++)
            count += node!.Child(h).Polygon?.Count ?? 0;
        var first = s.VertexCount;
        s.VertexBuffer(first + count);
        var coordinates = s.Coordinates(2 * count);
        s.HoleStarts.Clear();
        var k = 0;
        AddOutline(outline, coordinates, ref k, s.Vertices, first);
        for (var h = 0; h < holes; h++)
        {
            var hole = node!.Child(h).Polygon;
            if (hole is null || hole.Count == 0)
                continue;
            s.HoleStarts.Add(k);
            AddOutline(hole, coordinates, ref k, s.Vertices, first);
        }
        var start = s.Triangles.Count;
        s.EarClipper.Triangulate(coordinates.AsSpan(0, 2 * k), CollectionsMarshal.AsSpan(s.HoleStarts), s.Triangles);
        ChargeEarWork(s);
        for (var t = start; t < s.Triangles.Count; t++)
            s.Triangles[t] += first;
        s.VertexCount = first + k;
    }

    // An outline with its holes and islands, cut into cells in tile units. The cells' triangles face
    // the tile frame's way, so each goes in turned, and the final reversal of the strip's index list
    // turns it back.
    private void AddOutlineInCells(PolyPath64 outer, Scratch s)
    {
        var paths = new Paths64();
        Collect(outer, paths);
        var grid = s.Grid(this);
        grid.Triangulate(paths);
        ChargeEarWork(s);
        var first = s.VertexCount;
        var vertices = s.VertexBuffer(first + grid.Points.Count);
        for (var i = 0; i < grid.Points.Count; i++)
            vertices[first + i] = ToScene((int)grid.Points[i].X, (int)grid.Points[i].Y);
        var t = grid.Triangles;
        for (var i = 0; i + 2 < t.Count; i += 3)
        {
            s.Triangles.Add(first + t[i]);
            s.Triangles.Add(first + t[i + 2]);
            s.Triangles.Add(first + t[i + 1]);
        }
        s.VertexCount = first + grid.Points.Count;

        static void Collect(PolyPath64 node, Paths64 paths)
        {
            if (node.Polygon is { Count: > 0 } polygon)
                paths.Add(polygon);
            for (var c = 0; c < node.Count; c++)
                Collect(node.Child(c), paths);
        }
    }

    // Appends an outline to the triangulator's coordinates (absolute Mercator metres) and to the vertices.
    private void AddOutline(Path64 outline, double[] coordinates, ref int k, Vector3[] vertices, int first)
    {
        foreach (var p in outline)
        {
            var (x, y) = Project((int)p.X, (int)p.Y);
            coordinates[2 * k] = x;
            coordinates[2 * k + 1] = y;
            vertices[first + k] = new Vector3((float)(x - _center.x), 0, (float)(y - _center.y));
            k++;
        }
    }
}
