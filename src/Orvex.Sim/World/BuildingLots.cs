namespace Orvex.Sim.World;

/// <summary>
/// Fills a city block with buildings: either one large building (often around a courtyard) or one or two
/// rows of lots along the streets, each with a house, an L or U shape, a courtyard block, or a tower on a
/// podium. Buildings grow taller towards the centre of the city.
/// </summary>
internal static class BuildingLots
{
    public static void Fill(ref Rng rng, double x0, double y0, double x1, double y1, List<Building> buildings)
    {
        var centreDistance = new P2((x0 + x1) / 2, (y0 + y1) / 2).Length;
        var downtown = Math.Exp(-centreDistance / 1800);
        if (x1 - x0 > 60 && y1 - y0 > 60 && rng.Chance(0.12 + 0.1 * downtown))
        {
            // One large building on the whole block, often around a courtyard.
            var inset = rng.Range(3.0, 10.0);
            var outer = Footprints.Rect(x0 + inset, y0 + inset, x1 - inset, y1 - inset);
            var height = Math.Round(rng.Range(18.0, 36.0) + downtown * rng.Range(0.0, 40.0));
            var width = x1 - x0 - 2 * inset;
            var depth = y1 - y0 - 2 * inset;
            var wing = rng.Range(14.0, 22.0);
            if (width > 2 * wing + 20 && depth > 2 * wing + 20)
            {
                var hole = Footprints.Reversed(Footprints.Rect(x0 + inset + wing, y0 + inset + wing, x1 - inset - wing, y1 - inset - wing));
                buildings.Add(new Building([outer, hole], height, 0, "courtyard"));
            }
            else
            {
                buildings.Add(new Building([outer], height, 0, "block"));
            }
            return;
        }

        var rows = y1 - y0 > 70 ? 2 : 1;
        var rowDepth = (y1 - y0 - (rows - 1) * 8) / rows;
        for (var row = 0; row < rows; row++)
        {
            var ry0 = y0 + row * (rowDepth + 8);
            var ry1 = ry0 + rowDepth;
            var x = x0;
            while (x1 - x > 16)
            {
                var width = Math.Min(rng.Range(20, 30 + 30 * downtown), x1 - x);
                if (x1 - x - width < 16)
                    width = x1 - x;
                var depth = Math.Min(rowDepth, rng.Range(16, 30 + 20 * downtown));
                // Keep each building on the street side of its row.
                var (by0, by1) = row == 0 ? (ry0, ry0 + depth) : (ry1 - depth, ry1);
                AddLotBuilding(ref rng, x, by0, x + width, by1, downtown, buildings);
                x += width + rng.Range(4.0, 10.0);
            }
        }
    }

    private static void AddLotBuilding(ref Rng rng, double x0, double y0, double x1, double y1, double downtown, List<Building> buildings)
    {
        var w = x1 - x0;
        var d = y1 - y0;
        var height = Math.Round(rng.Range(9.0, 24.0) + downtown * downtown * rng.Range(0.0, 90.0), 1);
        var pick = rng.Next();
        if (pick < 0.08 + 0.25 * downtown && w > 22 && d > 22)
        {
            // Podium with a tower on it.
            var podium = Math.Round(rng.Range(10.0, 16.0));
            buildings.Add(new Building([Footprints.Rect(x0, y0, x1, y1)], podium, 0, "podium"));
            var side = Math.Min(w, d) * rng.Range(0.45, 0.7);
            var c = new P2((x0 + x1) / 2, (y0 + y1) / 2);
            var tower = pick < 0.04 ? Footprints.Circle(c, side / 2, 12) : Footprints.Rect(c.X - side / 2, c.Y - side / 2, c.X + side / 2, c.Y + side / 2);
            buildings.Add(new Building([tower], Math.Round(podium + 40 + downtown * rng.Range(40.0, 180.0)), podium, "tower"));
        }
        else if (pick < 0.35 && w > 18 && d > 18)
        {
            // L-shaped: the rectangle without one corner.
            var cx = x0 + w * rng.Range(0.45, 0.65);
            var cy = y0 + d * rng.Range(0.45, 0.65);
            P2[] ring = rng.Chance(0.5)
                ? [new(x0, y0), new(x1, y0), new(x1, cy), new(cx, cy), new(cx, y1), new(x0, y1)]
                : [new(x0, y0), new(x1, y0), new(x1, y1), new(cx, y1), new(cx, cy), new(x0, cy)];
            buildings.Add(new Building([ring], height, 0, "l-shape"));
        }
        else if (pick < 0.45 && w > 40 && d > 24)
        {
            // U-shaped: open to the back.
            var arm = w * rng.Range(0.25, 0.32);
            var cy = y0 + d * 0.45;
            P2[] ring = [new(x0, y0), new(x1, y0), new(x1, y1), new(x1 - arm, y1), new(x1 - arm, cy), new(x0 + arm, cy), new(x0 + arm, y1), new(x0, y1)];
            buildings.Add(new Building([ring], height, 0, "u-shape"));
        }
        else if (pick < 0.55 && w > 34 && d > 34)
        {
            var wing = rng.Range(9.0, 12.0);
            buildings.Add(new Building([Footprints.Rect(x0, y0, x1, y1), Footprints.Reversed(Footprints.Rect(x0 + wing, y0 + wing, x1 - wing, y1 - wing))], height, 0, "courtyard"));
        }
        else
        {
            buildings.Add(new Building([Footprints.Rect(x0, y0, x1, y1)], height, 0, "house"));
        }
    }
}
