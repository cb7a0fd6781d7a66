/*
 * Turns a seed and an origin into a finished city whose roads, blocks and water all derive from
 * the same two lists of street lines. Generate fixes the bounds and the river first, then the
 * column and row lines, and hands those to BuildRoads and BuildBlocks before BuildWater adds the
 * water outlines. The builders append to the graph and lists held in fields, which end up in the
 * City. Random draws come from generators keyed by the seed, a step number and often a position,
 * so one step's draws do not shift another's.
 */
namespace Orvex.Sim.World;

/// <summary>
/// Lays out the demo city: a grid of arterials every <see cref="ArterialSpacing"/> metres with four local
/// streets between each pair, a roundabout where the two central arterials cross, a river south of the
/// centre bridged by the north-south arterials, a park with a lake, a city park, pocket parks, and
/// buildings on lots along the streets, taller towards the centre.
/// </summary>
internal sealed class CityGenerator
{
    /// <summary>Changes whenever the same seed would give a different city.</summary>
    public const int Version = 1;

    public const double ArterialSpacing = 900;
    public const int LocalsPerBlock = 4;
    public const double RoundaboutRadius = 36;

    /// <summary>
    /// Shared by the arterials of both axes and picked by arterial number modulo the array length.
    /// RoadName cuts the last character for a bridge, so an entry needs at least two.
    /// </summary>
    private static readonly string[] ArterialNamesNs = ["广州大道", "天河路", "东风路", "黄埔大道", "环市路", "先烈路", "中山大道", "解放路", "人民路", "华夏路", "体育西路", "林和路", "五羊路", "猎德大道", "车陂路", "科韵路", "珠江大道", "滨江路", "临江大道", "新港路"];

    private readonly int _seed;
    private readonly WorldFrame _frame;
    private readonly int _tilesAcross;
    private readonly RoadGraph _graph = new();
    private readonly List<Building> _buildings = [];
    private readonly List<Area> _water = [];
    private readonly List<Area> _landuse = [];
    private readonly List<Area> _roadAreas = [];
    /// <summary>
    /// Super-block coordinates as SuperBlock computes them: (1, 1) spans 900 to 1800 m on both
    /// axes. BuildRoads leaves local streets out of these blocks, and BuildBlocks draws each as one
    /// park.
    /// </summary>
    private readonly HashSet<(int, int)> _parkBlocks;
    private readonly (int, int) _lakeBlock = (1, 1);
    /// <summary>
    /// Null until Generate sets it; the row lines, roads, blocks and water all read it.
    /// </summary>
    private River _river = null!;
    private P2 _min, _max;

    public CityGenerator(int seed, LonLat origin, int tilesAcross)
    {
        if (tilesAcross < 1)
            throw new ArgumentOutOfRangeException(nameof(tilesAcross), tilesAcross, "The city needs at least one tile.");
        _seed = seed;
        _frame = new WorldFrame(origin);
        _tilesAcross = tilesAcross;
        var rng = Rng.For(seed, 1);
        // The third park has a row of -4 or lower, so its top is at -2700 m or below, south of the
        // river and its ramps.
        _parkBlocks = [_lakeBlock, (-2, 0), (rng.Range(2, 5), -rng.Range(4, 6))];
    }

    /// <summary>
    /// Call once per instance: the lists are appended to and then passed to the City without a
    /// copy, so a second run would add everything again.
    /// </summary>
    public City Generate()
    {
        var centre = TileMath.PointToTile(_frame.Origin.lon, _frame.Origin.lat, City.Zoom);
        // Integer division puts the extra tile of an even count to the east and south: 13 tiles
        // give 6 on each side, 4 give 1 before and 2 after.
        var x0 = centre.X - (_tilesAcross - 1) / 2;
        var y0 = centre.Y - (_tilesAcross - 1) / 2;
        var tiles = (x0, y0, x0 + _tilesAcross - 1, y0 + _tilesAcross - 1);
        var nw = TileMath.Bounds(tiles.x0, tiles.y0, City.Zoom);
        var se = TileMath.Bounds(tiles.Item3, tiles.Item4, City.Zoom);
        // Tile rows count southwards while world Y grows northwards, so the south edge comes from
        // the last row and the north edge from the first.
        _min = _frame.FromLonLat(nw.West, se.South);
        _max = _frame.FromLonLat(se.East, nw.North);

        var rngRiver = Rng.For(_seed, 2);
        // Must precede the row lines, which keep clear of the river. The arguments are drawn left
        // to right, so reordering the draws changes the city.
        _river = new River(-2200 + rngRiver.Range(-40.0, 40.0), 70 + rngRiver.Range(0.0, 20.0), 5200 + rngRiver.Range(0.0, 800.0), 100);

        var xs = Lines(_min.X, _max.X, 3, dropRiverBand: false);
        var ys = Lines(_min.Y, _max.Y, 4, dropRiverBand: true);
        var workZone = BuildRoads(xs, ys);
        BuildBlocks(xs, ys);
        BuildWater();
        return new City(_seed, _frame, tiles, _min, _max, _graph, _buildings, _water, _landuse, _roadAreas, _river,
            new P2(0, 0), workZone);
    }

    /// <summary>
    /// At is the world coordinate in metres. Index counts from world zero, not from the city's
    /// edge, so it can be negative; for arterials it is a multiple of LocalsPerBlock + 1.
    /// </summary>
    private readonly record struct Line(double At, bool Arterial, int Index);

    /// <summary>Street lines across one axis: arterials on multiples of the spacing, jittered locals between.</summary>
    private List<Line> Lines(double min, double max, int axis, bool dropRiverBand)
    {
        var lines = new List<Line>();
        var first = (int)Math.Floor(min / ArterialSpacing);
        var last = (int)Math.Ceiling(max / ArterialSpacing);
        var step = ArterialSpacing / (LocalsPerBlock + 1);
        for (var block = first; block <= last; block++)
            for (var k = 0; k <= LocalsPerBlock; k++)
            {
                // Keyed by block and k rather than by list position, so dropping a line or
                // changing the city's size leaves the other lines where they were.
                var rng = Rng.For(_seed, 10 + axis, block, k);
                // Block -2 with k = 3 gives -1800 + 540 = -1260, give or take 22 m. Jittered
                // neighbours stay at least 136 m apart, so the list comes out ascending, as the
                // builders require.
                var at = block * ArterialSpacing + k * step + (k == 0 ? 0 : rng.Range(-22.0, 22.0));
                if (at < min + 30 || at > max - 30)
                    continue;
                // Leaves one gap wide enough for water, decks and ramps: with amplitude 80, rows
                // within 80 + 255 + 10 = 345 m of CentreY are dropped. The arterial row at -1800
                // survives, being at least 360 m away when the limit is at most 355.
                if (dropRiverBand && Math.Abs(at - _river.CentreY) < _river.Amplitude + _river.BridgeReach + 10)
                    continue;
                lines.Add(new Line(at, k == 0, block * (LocalsPerBlock + 1) + k));
            }
        return lines;
    }

    /// <summary>
    /// Floor, not a cast, so that negatives round down: -100 m belongs to block -1, not 0.
    /// </summary>
    private (int, int) SuperBlock(P2 p) => ((int)Math.Floor(p.X / ArterialSpacing), (int)Math.Floor(p.Y / ArterialSpacing));

    private bool InPark(P2 p) => _parkBlocks.Contains(SuperBlock(p));

    private WorkZone BuildRoads(List<Line> xs, List<Line> ys)
    {
        var ids = new int[xs.Count, ys.Count];
        for (var i = 0; i < xs.Count; i++)
            for (var j = 0; j < ys.Count; j++)
                ids[i, j] = -1;
        int Node(int i, int j)
        {
            // Nodes are made on first use, so a crossing that no road reaches gets none. The
            // central crossing is never requested when the roundabout exists, because its four
            // roads end on ring nodes.
            if (ids[i, j] < 0)
                ids[i, j] = _graph.AddNode(new P2(xs[i].At, ys[j].At));
            return ids[i, j];
        }

        // Either index is -1 when the city does not cover that axis line; the ring is then neither
        // built nor referenced.
        var ci = xs.FindIndex(l => l.Arterial && Math.Abs(l.At) < 1);
        var cj = ys.FindIndex(l => l.Arterial && Math.Abs(l.At) < 1);
        // Ring nodes in quarter turns: 0 east, 1 north, 2 west, 3 south.
        var ring = new int[4];
        if (ci >= 0 && cj >= 0)
            for (var q = 0; q < 4; q++)
                ring[q] = _graph.AddNode(new P2(Math.Cos(q * Math.PI / 2), Math.Sin(q * Math.PI / 2)) * RoundaboutRadius);

        // Decides whether a street segment is left out: arterials stay, locals go inside parks,
        // and elsewhere 7% go at random unless they start within 400 m of the centre on both axes.
        // The salt separates the eastward and northward segments that start at the same point.
        bool Skip(bool arterial, P2 a, P2 b, int salt)
        {
            if (arterial)
                return false;
            if (InPark(P2.Lerp(a, b, 0.5)))
                return true;
            var rng = Rng.For(_seed, 20 + salt, (int)Math.Round(a.X), (int)Math.Round(a.Y));
            var nearCentre = Math.Abs(a.X) < 400 && Math.Abs(a.Y) < 400;
            return !nearCentre && rng.Chance(0.07);
        }

        // East-west roads: along each kept row line, between consecutive column lines.
        for (var j = 0; j < ys.Count; j++)
            for (var i = 0; i + 1 < xs.Count; i++)
            {
                var a = new P2(xs[i].At, ys[j].At);
                var b = new P2(xs[i + 1].At, ys[j].At);
                if (Skip(ys[j].Arterial, a, b, 0))
                    continue;
                var roadClass = ys[j].Arterial ? RoadClass.Arterial : RoadClass.Local;
                var name = RoadName(ys[j], "路");
                if (j == cj && i + 1 == ci)
                    _graph.AddEdge(Node(i, j), ring[2], [a, new P2(-RoundaboutRadius, 0)], roadClass, name);
                else if (j == cj && i == ci)
                    _graph.AddEdge(ring[0], Node(i + 1, j), [new P2(RoundaboutRadius, 0), b], roadClass, name);
                else
                    _graph.AddEdge(Node(i, j), Node(i + 1, j), [a, b], roadClass, name);
            }

        // North-south roads: along each column line, between consecutive kept row lines; the one gap that
        // holds the river is bridged by the arterials only.
        for (var i = 0; i < xs.Count; i++)
            for (var j = 0; j + 1 < ys.Count; j++)
            {
                var a = new P2(xs[i].At, ys[j].At);
                var b = new P2(xs[i].At, ys[j + 1].At);
                // The straight CentreY is enough for this test, because the rows on either side
                // are farther away than the river's curve can swing.
                var crossesRiver = a.Y < _river.CentreY && b.Y > _river.CentreY;
                if (crossesRiver && !xs[i].Arterial)
                    continue;
                if (Skip(xs[i].Arterial, a, b, 1))
                    continue;
                var roadClass = xs[i].Arterial ? RoadClass.Arterial : RoadClass.Local;
                var name = RoadName(xs[i], crossesRiver ? "大桥" : "路");
                // Both ends lie beyond the ramps, where the deck height is 0, so two points alone
                // would miss the rise; points at most 10 m apart follow it.
                var points = crossesRiver ? Subdivide(a, b, 10) : [a, b];
                if (i == ci && j + 1 == cj)
                    _graph.AddEdge(Node(i, j), ring[3], [a, new P2(0, -RoundaboutRadius)], roadClass, name);
                else if (i == ci && j == cj)
                    _graph.AddEdge(ring[1], Node(i, j + 1), [new P2(0, RoundaboutRadius), b], roadClass, name);
                else
                    _graph.AddEdge(Node(i, j), Node(i, j + 1), points, roadClass, name, bridge: crossesRiver);
            }

        if (ci >= 0 && cj >= 0)
        {
            // The roundabout: four one-way arcs, counter-clockwise seen from above (traffic keeps right).
            for (var q = 0; q < 4; q++)
            {
                var arc = new P2[9];
                for (var k = 0; k < arc.Length; k++)
                {
                    // Nine points make eight steps per quarter, and the first and last coincide
                    // with the ring nodes. For q = 0, k = 4 the angle is 45 degrees.
                    var angle = (q + k / 8.0) * Math.PI / 2;
                    arc[k] = new P2(Math.Cos(angle), Math.Sin(angle)) * RoundaboutRadius;
                }
                _graph.AddEdge(ring[q], ring[(q + 1) % 4], arc, RoadClass.Ring, "中心环岛");
            }
            _landuse.Add(new Area([Footprints.Circle(new P2(0, 0), RoundaboutRadius - 7, 24)], "grass"));
        }

        // Road works on the arterial east of the roundabout, northbound side of the eastbound carriageway.
        var works = _graph.Edges.First(e => e.Class == RoadClass.Arterial && e.Points[0].Y == 0 && e.Points[0].X > 0);
        // First throws when no such edge exists, so the city has to reach from the central
        // crossing to the next column east. With that column at 180 m the edge is 144 m long and
        // the works run from 50.4 to 86.4 m.
        return new WorkZone(works.Id, Forward: true, Start: works.Length * 0.35, End: works.Length * 0.6);
    }

    private static string RoadName(Line line, string suffix)
    {
        if (!line.Arterial)
            return "";
        // The second modulo makes negative numbers valid: Index -10 is arterial -2, which becomes
        // entry 18 of 20.
        var index = ((line.Index / (LocalsPerBlock + 1)) % ArterialNamesNs.Length + ArterialNamesNs.Length) % ArterialNamesNs.Length;
        var name = ArterialNamesNs[index];
        return suffix == "大桥" ? name[..^1] + "大桥" : name;
    }

    private static P2[] Subdivide(P2 a, P2 b, double step)
    {
        // At least one segment, so coinciding ends do not divide by zero; rounding up keeps each
        // piece no longer than step.
        var count = Math.Max(1, (int)Math.Ceiling((b - a).Length / step));
        var points = new P2[count + 1];
        for (var k = 0; k <= count; k++)
            points[k] = P2.Lerp(a, b, k / (double)count);
        return points;
    }

    /// <summary>Half the width a street line takes from the cells beside it: carriageway, pavement, set-back.</summary>
    private static double Margin(Line line) => (line.Arterial ? 7.5 + 3 : 4 + 3) + 4;

    private void BuildBlocks(List<Line> xs, List<Line> ys)
    {
        for (var i = 0; i + 1 < xs.Count; i++)
            for (var j = 0; j + 1 < ys.Count; j++)
            {
                // Between an arterial at 900 and a local at 1080 the cell runs from 914.5 to 1069.
                var x0 = xs[i].At + Margin(xs[i]);
                var x1 = xs[i + 1].At - Margin(xs[i + 1]);
                var y0 = ys[j].At + Margin(ys[j]);
                var y1 = ys[j + 1].At - Margin(ys[j + 1]);
                if (x1 - x0 < 20 || y1 - y0 < 20)
                    continue;
                var mid = new P2((x0 + x1) / 2, (y0 + y1) / 2);
                // Keyed by list positions, so a different set of kept lines gives a cell other
                // draws. The draws below run in sequence into BuildingLots.Fill, and adding one
                // changes the cell's buildings.
                var rng = Rng.For(_seed, 30, i, j);
                if (ys[j].At < _river.CentreY && ys[j + 1].At > _river.CentreY)
                {
                    // The 4 m added on each side gives back the set-back included in Margin, which
                    // only buildings need.
                    _landuse.Add(new Area([Footprints.Rect(x0 - 4, y0 - 4, x1 + 4, y1 + 4)], "grass"));
                    continue;
                }
                if (InPark(mid))
                    continue;
                if (rng.Chance(0.045))
                {
                    _landuse.Add(new Area([Footprints.Rect(x0 - 4, y0 - 4, x1 + 4, y1 + 4)], "park"));
                    continue;
                }
                // With a column at 0, this picks the cells just east of it in the rows starting at
                // 0, about 180 and about 360 m.
                if (xs[i].At <= 0 && xs[i + 1].At > 0 && ys[j].At >= 0 && ys[j].At < ArterialSpacing / 2)
                {
                    // The square north of the roundabout: a paved plaza on its southern half.
                    _roadAreas.Add(new Area([Footprints.Rect(x0, y0, x1, (y0 + y1) / 2)], "pedestrian"));
                    // Moves the buildings' lower edge 6 m past the paving. It must follow the Add
                    // above, which still needs the old y0.
                    y0 = (y0 + y1) / 2 + 6;
                }
                else if (rng.Chance(0.03))
                {
                    _roadAreas.Add(new Area([Footprints.Rect(x0, y0, x1, y0 + (y1 - y0) * 0.4)], "parking"));
                    y0 += (y1 - y0) * 0.4 + 6;
                }
                BuildingLots.Fill(ref rng, x0, y0, x1, y1, _buildings);
            }

        foreach (var block in _parkBlocks)
        {
            // 14.5 m equals Margin for an arterial, as arterials bound a super-block on all sides.
            var x0 = block.Item1 * ArterialSpacing + 14.5;
            var y0 = block.Item2 * ArterialSpacing + 14.5;
            var x1 = (block.Item1 + 1) * ArterialSpacing - 14.5;
            var y1 = (block.Item2 + 1) * ArterialSpacing - 14.5;
            // Only parks wholly outside the city are skipped; one that straddles the edge is drawn
            // in full.
            if (x1 < _min.X || x0 > _max.X || y1 < _min.Y || y0 > _max.Y)
                continue;
            _landuse.Add(new Area([Footprints.Rect(x0, y0, x1, y1)], "park"));
            var rng = Rng.For(_seed, 40, block.Item1, block.Item2);
            for (var k = 0; k < 5; k++)
            {
                var c = new P2(rng.Range(x0 + 80, x1 - 80), rng.Range(y0 + 80, y1 - 80));
                _landuse.Add(new Area([Footprints.Circle(c, 0, 14, rng.Range(30.0, 70.0), rng.Range(30.0, 70.0))], "wood"));
            }
        }
    }

    private void BuildWater()
    {
        // The river, sampled every 40 m across the city and a little beyond.
        var north = new List<P2>();
        var south = new List<P2>();
        for (var x = _min.X - 200; ; x += 40)
        {
            // Clamping puts the last sample exactly on the far end, which also ends the loop, as
            // the for has no condition.
            var clamped = Math.Min(x, _max.X + 200);
            var c = _river.CentreAt(clamped);
            south.Add(new P2(clamped, c - _river.HalfWidth));
            north.Add(new P2(clamped, c + _river.HalfWidth));
            if (clamped >= _max.X + 200)
                break;
        }
        // The outline goes east along the south bank and back west along the north; without the
        // reversal it would cross itself.
        north.Reverse();
        _water.Add(new Area([[.. south, .. north]], "river"));

        var lake = new P2((_lakeBlock.Item1 + 0.5) * ArterialSpacing, (_lakeBlock.Item2 + 0.5) * ArterialSpacing);
        var shore = new P2[40];
        var rng = Rng.For(_seed, 50);
        for (var k = 0; k < shore.Length; k++)
        {
            var angle = k * 2 * Math.PI / shore.Length;
            // The factor stays within 0.87 and 1.13, so the lake reaches at most 339 m east-west
            // and about 237 m north-south from its centre, inside the park's half-width of 435.5
            // m. The phase is drawn anew for each point.
            var wobble = 1 + 0.08 * Math.Sin(angle * 3 + rng.Range(0.0, 6.0)) + 0.05 * Math.Sin(angle * 5);
            shore[k] = lake + new P2(Math.Cos(angle) * 300 * wobble, Math.Sin(angle) * 210 * wobble);
        }
        _water.Add(new Area([shore], "lake"));
    }
}
