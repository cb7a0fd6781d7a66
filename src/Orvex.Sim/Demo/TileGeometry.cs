using Clipper2Lib;
using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// Puts world geometry into the integer frame of one vector tile and clips it to the tile and a small
/// buffer around it. Tile units run east (x) and south (y) from the tile's north-west corner, 4096 across;
/// both axes are linear in degrees inside the tile, the way the basemap reads them back.
/// Any thread; one instance per tile being cut.
/// </summary>
public sealed class TileGeometry
{
    public const int Extent = 4096;

    /// <summary>How far past the tile edge geometry is kept, in tile units (about 9 m at zoom 15).</summary>
    public const int Buffer = 32;

    private readonly WorldFrame _frame;
    private readonly double _west, _south, _east, _north;
    private readonly Rect64 _clip = new(-Buffer, -Buffer, Extent + Buffer, Extent + Buffer);

    public TileGeometry(WorldFrame frame, int x, int y, int z)
    {
        _frame = frame;
        (_west, _south, _east, _north) = TileMath.Bounds(x, y, z);
    }

    public Point64 ToTile(P2 world)
    {
        var ll = _frame.ToLonLat(world);
        return new Point64(
            Math.Round((ll.lon - _west) / (_east - _west) * Extent),
            Math.Round((_north - ll.lat) / (_north - _south) * Extent));
    }

    /// <summary>The world rectangle the clip window covers, for choosing candidate features.</summary>
    public (P2 Min, P2 Max) WorldWindow()
    {
        var bufferLon = (_east - _west) * Buffer / Extent;
        var bufferLat = (_north - _south) * Buffer / Extent;
        return (_frame.FromLonLat(_west - bufferLon, _south - bufferLat), _frame.FromLonLat(_east + bufferLon, _north + bufferLat));
    }

    private Path64 ToTile(IReadOnlyList<P2> points)
    {
        var path = new Path64(points.Count);
        foreach (var p in points)
            path.Add(ToTile(p));
        return path;
    }

    /// <summary>
    /// Clips a polygon (exterior ring, then holes, in any winding) and returns its parts, each an exterior
    /// ring followed by its holes, without repeated closing points. Exteriors have a positive area and holes a
    /// negative one in tile units (the vector tile rule: exteriors clockwise on a y-down screen).
    /// </summary>
    public List<List<Path64>> ClipPolygon(IReadOnlyList<P2[]> rings)
    {
        var subject = new Paths64(rings.Count);
        foreach (var ring in rings)
            subject.Add(ToTile(ring));
        var clipper = new Clipper64();
        clipper.AddSubject(subject);
        clipper.AddClip(new Paths64 { _clip.AsPath() });
        var tree = new PolyTree64();
        clipper.Execute(ClipType.Intersection, FillRule.EvenOdd, tree);
        var parts = new List<List<Path64>>();
        Collect(tree, parts);
        return parts;
    }

    private static void Collect(PolyPath64 node, List<List<Path64>> parts)
    {
        for (var i = 0; i < node.Count; i++)
        {
            var outer = node[i];
            if (outer.Polygon is not { } exterior || !Usable(exterior))
                continue;
            var part = new List<Path64> { Oriented(exterior, positive: true) };
            for (var h = 0; h < outer.Count; h++)
            {
                var hole = outer[h];
                if (hole.Polygon is { } ring && Usable(ring))
                    part.Add(Oriented(ring, positive: false));
                // Islands inside a courtyard are polygons of their own.
                Collect(hole, parts);
            }
            parts.Add(part);
        }
    }

    /// <summary>Clips a line and returns the pieces inside the window, each of at least two distinct points.</summary>
    public List<Path64> ClipLine(IReadOnlyList<P2> points)
    {
        var pieces = Clipper.RectClipLines(_clip, ToTile(points));
        var result = new List<Path64>(pieces.Count);
        foreach (var piece in pieces)
        {
            var clean = WithoutRepeats(piece);
            if (clean.Count >= 2)
                result.Add(clean);
        }
        return result;
    }

    private static bool Usable(Path64 ring) => WithoutRepeats(ring).Count >= 3 && Math.Abs(Clipper.Area(ring)) >= 1;

    private static Path64 Oriented(Path64 ring, bool positive)
    {
        var clean = WithoutRepeats(ring);
        if (clean.Count > 1 && clean[0] == clean[^1])
            clean.RemoveAt(clean.Count - 1);
        if (Clipper.Area(clean) > 0 != positive)
            clean.Reverse();
        return clean;
    }

    private static Path64 WithoutRepeats(Path64 path)
    {
        var clean = new Path64(path.Count);
        foreach (var p in path)
            if (clean.Count == 0 || clean[^1] != p)
                clean.Add(p);
        return clean;
    }
}
