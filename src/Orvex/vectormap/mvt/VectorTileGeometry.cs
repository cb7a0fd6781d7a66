using Google.Protobuf.Collections;

namespace Orvex.VectorMap.Mvt;

/// <summary>
/// The geometry command stream of a feature: command integers (id in the low 3 bits, count above)
/// followed by zigzag-encoded coordinate deltas. Stateless; any thread.
/// </summary>
public static class VectorTileGeometry
{
    public const uint MoveTo = 1;
    public const uint LineTo = 2;
    public const uint ClosePath = 7;

    public static uint Command(uint id, uint count) => (id & 0x7) | (count << 3);

    public static uint ZigZag(int value) => unchecked((uint)((value << 1) ^ (value >> 31)));

    public static int UnZigZag(uint value) => unchecked((int)(value >> 1) ^ -(int)(value & 1));

    /// <summary>
    /// Decodes the command stream into points and the start index of every part. Every point of a
    /// MoveTo starts a new part (so each point of a multi-point is a part of its own); a ClosePath
    /// appends the first point of its part again, so rings come out closed. Coordinates add up in
    /// 32-bit wrap-around arithmetic. Throws <see cref="VectorTileFormatException"/> for an unknown
    /// command, a count whose parameters are not all there, a ClosePath count other than 1, or a
    /// LineTo or ClosePath before the first MoveTo.
    /// </summary>
    public static void Decode(RepeatedField<uint> commands, List<TilePoint> points, List<int> partStarts) =>
        Decode(ToArray(commands), points, partStarts);

    /// <inheritdoc cref="Decode(RepeatedField{uint}, List{TilePoint}, List{int})"/>
    public static void Decode(ReadOnlySpan<uint> commands, List<TilePoint> points, List<int> partStarts)
    {
        var x = 0;
        var y = 0;
        var partStart = -1;
        var n = commands.Length;
        var i = 0;
        while (i < n)
        {
            var command = commands[i++];
            var id = command & 0x7;
            var count = command >> 3;
            switch (id)
            {
                case MoveTo:
                case LineTo:
                    CheckParameters(count, n - i, id);
                    if (id == LineTo && partStart < 0)
                        throw new VectorTileFormatException("A LineTo command comes before the first MoveTo.");
                    for (var k = 0u; k < count; k++)
                    {
                        x = unchecked(x + UnZigZag(commands[i]));
                        y = unchecked(y + UnZigZag(commands[i + 1]));
                        i += 2;
                        if (id == MoveTo)
                        {
                            partStart = points.Count;
                            partStarts.Add(partStart);
                        }
                        points.Add(new TilePoint(x, y));
                    }
                    break;
                case ClosePath:
                    if (count != 1)
                        throw new VectorTileFormatException($"A ClosePath command has count {count}; it must be 1.");
                    if (partStart < 0)
                        throw new VectorTileFormatException("A ClosePath command comes before the first MoveTo.");
                    points.Add(points[partStart]);
                    break;
                default:
                    throw new VectorTileFormatException($"Unknown geometry command {id} at index {i - 1}.");
            }
        }
    }

    /// <summary>The geometry as one list of points per part (rings closed with their first point repeated).</summary>
    public static List<List<TilePoint>> Decode(RepeatedField<uint> commands) => Decode(ToArray(commands));

    /// <inheritdoc cref="Decode(RepeatedField{uint})"/>
    public static List<List<TilePoint>> Decode(ReadOnlySpan<uint> commands)
    {
        var points = new List<TilePoint>();
        var partStarts = new List<int>();
        Decode(commands, points, partStarts);
        var parts = new List<List<TilePoint>>(partStarts.Count);
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points);
        for (var p = 0; p < partStarts.Count; p++)
        {
            var end = p + 1 < partStarts.Count ? partStarts[p + 1] : all.Length;
            var part = new List<TilePoint>(end - partStarts[p]);
            part.AddRange(all[partStarts[p]..end]);
            parts.Add(part);
        }
        return parts;
    }

    /// <summary>
    /// Encodes parts as the command stream of a geometry type, appending to <paramref name="commands"/>:
    /// a point geometry as one MoveTo of all points; a line string as a MoveTo and a LineTo per part;
    /// a polygon as a MoveTo, a LineTo and a ClosePath per ring (a ring may be given closed, with its
    /// first point repeated at the end, or open). Deltas run across parts, as the format wants.
    /// </summary>
    public static void Encode(IReadOnlyList<IReadOnlyList<TilePoint>> parts, Tile.Types.GeomType type, RepeatedField<uint> commands)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var x = 0;
        var y = 0;
        void Point(TilePoint p)
        {
            commands.Add(ZigZag(unchecked(p.X - x)));
            commands.Add(ZigZag(unchecked(p.Y - y)));
            (x, y) = (p.X, p.Y);
        }

        if (type == Tile.Types.GeomType.Point)
        {
            var count = 0;
            foreach (var part in parts)
                count += part.Count;
            if (count == 0)
                return;
            commands.Add(Command(MoveTo, (uint)count));
            foreach (var part in parts)
            {
                foreach (var p in part)
                    Point(p);
            }
            return;
        }
        foreach (var part in parts)
        {
            var n = part.Count;
            if (type == Tile.Types.GeomType.Polygon && n > 1 && part[n - 1] == part[0])
                n--; // the ClosePath stands for the repeated point
            if (n == 0)
                continue;
            commands.Add(Command(MoveTo, 1));
            Point(part[0]);
            if (n > 1)
            {
                commands.Add(Command(LineTo, (uint)(n - 1)));
                for (var i = 1; i < n; i++)
                    Point(part[i]);
            }
            if (type == Tile.Types.GeomType.Polygon)
                commands.Add(Command(ClosePath, 1));
        }
    }

    /// <summary>
    /// Checks the command grammar of a geometry type: a point is one MoveTo of one or more points; a
    /// line string is one or more parts of a MoveTo of one point and LineTos of at least one point; a
    /// polygon is one or more rings of a MoveTo of one point, LineTos of at least two points and one
    /// ClosePath. Unknown-type geometry is only checked command by command.
    /// </summary>
    public static void Validate(RepeatedField<uint> commands, Tile.Types.GeomType type) =>
        Validate(ToArray(commands), type);

    /// <inheritdoc cref="Validate(RepeatedField{uint}, Tile.Types.GeomType)"/>
    public static void Validate(ReadOnlySpan<uint> commands, Tile.Types.GeomType type)
    {
        var n = commands.Length;
        if (n == 0)
        {
            if (type != Tile.Types.GeomType.Unknown)
                throw new VectorTileFormatException($"A {type} feature has no geometry.");
            return;
        }
        var typed = type != Tile.Types.GeomType.Unknown;
        var moveTos = 0;
        var partOpen = false; // a part has begun and, for polygons, is not closed yet
        var lineToPoints = 0; // points of the LineTos of the current part
        var i = 0;
        while (i < n)
        {
            var command = commands[i++];
            var id = command & 0x7;
            var count = command >> 3;
            switch (id)
            {
                case MoveTo:
                    CheckParameters(count, n - i, id);
                    if (type == Tile.Types.GeomType.Point && (i > 1 || count == 0))
                        throw new VectorTileFormatException("A point geometry must be a single MoveTo of at least one point.");
                    if (typed && type != Tile.Types.GeomType.Point)
                    {
                        if (count != 1)
                            throw new VectorTileFormatException($"A MoveTo of a {type} geometry has count {count}; it must be 1.");
                        if (partOpen)
                            CheckPartEnd(type, lineToPoints);
                    }
                    moveTos++;
                    partOpen = true;
                    lineToPoints = 0;
                    i += (int)count * 2;
                    break;
                case LineTo:
                    CheckParameters(count, n - i, id);
                    if (moveTos == 0)
                        throw new VectorTileFormatException("A LineTo command comes before the first MoveTo.");
                    if (type == Tile.Types.GeomType.Point)
                        throw new VectorTileFormatException("A point geometry has a LineTo command.");
                    if (type == Tile.Types.GeomType.Polygon && !partOpen)
                        throw new VectorTileFormatException("A polygon ring continues after its ClosePath.");
                    if (typed && count == 0)
                        throw new VectorTileFormatException("A LineTo command has count 0.");
                    lineToPoints += (int)count;
                    i += (int)count * 2;
                    break;
                case ClosePath:
                    if (count != 1)
                        throw new VectorTileFormatException($"A ClosePath command has count {count}; it must be 1.");
                    if (moveTos == 0)
                        throw new VectorTileFormatException("A ClosePath command comes before the first MoveTo.");
                    if (type is Tile.Types.GeomType.Point or Tile.Types.GeomType.Linestring)
                        throw new VectorTileFormatException($"A {type} geometry has a ClosePath command.");
                    if (type == Tile.Types.GeomType.Polygon)
                    {
                        if (!partOpen)
                            throw new VectorTileFormatException("A polygon ring is closed twice.");
                        if (lineToPoints < 2)
                            throw new VectorTileFormatException($"A polygon ring has {lineToPoints + 1} points; it needs at least 3.");
                        partOpen = false;
                    }
                    break;
                default:
                    throw new VectorTileFormatException($"Unknown geometry command {id} at index {i - 1}.");
            }
        }
        if (partOpen && typed && type != Tile.Types.GeomType.Point)
            CheckPartEnd(type, lineToPoints);
    }

    private static uint[] ToArray(RepeatedField<uint> commands)
    {
        var array = new uint[commands.Count];
        commands.CopyTo(array, 0);
        return array;
    }

    private static void CheckPartEnd(Tile.Types.GeomType type, int lineToPoints)
    {
        if (type == Tile.Types.GeomType.Linestring && lineToPoints == 0)
            throw new VectorTileFormatException("A line string part has no LineTo.");
        if (type == Tile.Types.GeomType.Polygon)
            throw new VectorTileFormatException("A polygon ring is not closed with a ClosePath.");
    }

    private static void CheckParameters(uint count, int remaining, uint id)
    {
        if ((ulong)count * 2 > (ulong)remaining)
        {
            throw new VectorTileFormatException(
                $"A {(id == MoveTo ? "MoveTo" : "LineTo")} command has count {count} but only {remaining} parameters follow.");
        }
    }
}
