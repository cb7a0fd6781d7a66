using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// Which participants stand on one another: each is placed as its outline, a rectangle turned to its
/// heading, and every pair whose rectangles overlap is listed. For checks of the demo traffic and its
/// benchmark; a sweep along x keeps it near linear in the count.
/// </summary>
public static class OverlapCheck
{
    /// <summary>A participant's outline seen from above: <c>Centre</c> is the middle of the rectangle relative to
    /// the reported position (x to the right, y ahead), <c>Half</c> its half width (x) and half length (y), metres.</summary>
    public readonly record struct Outline(P2 Centre, P2 Half)
    {
        public double Reach => Centre.Length + Half.Length;
    }

    private static readonly Lazy<MemberModels> Models = new(() => new MemberModels());

    /// <summary>The outline of the view's model for a wire type code (codes outside the table: the unknown
    /// participant's): the size at which a participant of that type is drawn.</summary>
    public static Outline ModelOutline(string wireType)
    {
        var footprint = Models.Value.FootprintOf(Member.ConvertType(wireType));
        return new(new P2(footprint.Centre.X, footprint.Centre.Y), new P2(footprint.HalfSize.X, footprint.HalfSize.Y));
    }

    /// <summary>One participant where it was reported: world metres, heading in degrees from north.</summary>
    public readonly record struct Placed(P2 Position, double Heading, Outline Outline);

    /// <summary>Indices of every overlapping pair, the lower index first.</summary>
    public static List<(int A, int B)> Pairs(IReadOnlyList<Placed> placed)
    {
        var count = placed.Count;
        var centres = new P2[count];
        var directions = new P2[count];
        var order = new int[count];
        var keys = new double[count];
        var widest = 0.0;
        for (var i = 0; i < count; i++)
        {
            var p = placed[i];
            var radians = p.Heading * Math.PI / 180;
            var direction = new P2(Math.Sin(radians), Math.Cos(radians));
            directions[i] = direction;
            centres[i] = p.Position + direction * p.Outline.Centre.Y + direction.Right * p.Outline.Centre.X;
            order[i] = i;
            keys[i] = centres[i].X;
            widest = Math.Max(widest, p.Outline.Half.Length);
        }
        Array.Sort(keys, order);

        var pairs = new List<(int, int)>();
        for (var a = 0; a < count; a++)
        {
            var i = order[a];
            var half = placed[i].Outline.Half;
            for (var b = a + 1; b < count && keys[b] - keys[a] <= half.Length + widest; b++)
            {
                var j = order[b];
                var other = placed[j].Outline.Half;
                if (Math.Abs(centres[j].Y - centres[i].Y) > half.Length + other.Length)
                    continue;
                if (DemoFlow.Overlap(centres[i], directions[i], half.X, half.Y, centres[j], directions[j], new DemoFlow.Body(other.X, other.Y)))
                    pairs.Add((Math.Min(i, j), Math.Max(i, j)));
            }
        }
        return pairs;
    }
}
