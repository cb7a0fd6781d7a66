using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

// The right of way: room on the path ahead, and the ways through junctions asked for, granted,
// waited on and kept apart by the participants' outlines.
internal sealed partial class DemoFlow
{
    /// <summary>Whether nothing slow stands on the path from <paramref name="along"/> metres ahead for <paramref name="length"/> more.</summary>
    private bool RoomAt(int index, double along, double length)
    {
        var m = _movers[index];
        for (var d = along; d <= along + length; d += 1.5)
        {
            var (position, direction, _, _) = m.Route.Locate(m.S + d, m.Segment);
            var radius = m.Body.Reach + 7;
            for (var cy = _cells.Row(position.Y - radius); cy <= _cells.Row(position.Y + radius); cy++)
                for (var cx = _cells.Column(position.X - radius); cx <= _cells.Column(position.X + radius); cx++)
                    for (var j = _cells.Head(cx, cy); j >= 0; j = _cells.Next(j))
                    {
                        var o = _movers[j];
                        if (j != index && !o.Pedestrian && o.V < 2
                            && Overlap(position, direction, m.Body.HalfWidth + 0.2, m.Body.HalfLength + 0.6, o.Position, o.Direction, o.Body))
                            return false;
                    }
        }
        return true;
    }

    private bool GoesFirst(int index, int other)
    {
        var mine = OnRing(index);
        return mine != OnRing(other) ? mine : index < other;
    }

    private bool Holds(int mover, Crossing crossing)
    {
        var m = _movers[mover];
        for (var c = m.NextCrossing; c < m.Granted; c++)
        {
            var held = CrossingOf(m, c);
            if (held.Node == crossing.Node && held.EntryKey == crossing.EntryKey)
                return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="waiter"/> has yet to be given its way through a junction in which
    /// <paramref name="holder"/> holds one. Reads the claims as the last step left them.</summary>
    private bool WaitsOn(int waiter, int holder)
    {
        var w = _movers[waiter];
        if (w.Crossings.Length == 0)
            return false;
        var node = CrossingOf(w, w.Granted).Node;
        var h = _movers[holder];
        for (var c = h.NextCrossing; c < h.Granted; c++)
            if (CrossingOf(h, c).Node == node)
                return true;
        return false;
    }

    private bool TryGrant(int index, long c, Crossing crossing)
    {
        var junction = JunctionOf(crossing.Node);
        var holdsHere = false;
        foreach (var holder in junction.Holders)
        {
            if (holder.Mover == index)
            {
                holdsHere = true;
                continue;
            }
            if (!Compatible(index, crossing, holder, afterMerge: true))
                return Wait(junction, index, c);
        }
        // Vehicles off the roundabout also wait their turn behind those that asked before them, save that they
        // drive on past a pedestrian at the kerb until it has waited a while.
        // One that already holds a way through here is not kept waiting for those who wait for it.
        if (!crossing.Priority && !holdsHere)
            foreach (var waiter in junction.Waiters)
            {
                if (waiter.Mover == index)
                    break;
                var other = _movers[waiter.Mover];
                if (!_movers[index].Pedestrian && other.Pedestrian && _step - other.WaitingSince < PedestrianPatience)
                    continue;
                if (!Compatible(index, crossing, waiter, afterMerge: false))
                    return Wait(junction, index, c);
            }
        junction.Waiters.Remove(new Claim(index, c));
        junction.Holders.Add(new Claim(index, c));
        if (crossing.OntoRing)
            _onRing++;
        return true;
    }

    private bool Wait(Junction junction, int index, long c)
    {
        var claim = new Claim(index, c);
        if (!junction.Waiters.Contains(claim))
        {
            junction.Waiters.Add(claim);
            _movers[index].WaitingSince = _step;
        }
        return false;
    }

    /// <summary>Whether a vehicle may take its way through a junction while another holds or waits for its own.</summary>
    private bool Compatible(int index, Crossing crossing, Claim other, bool afterMerge)
    {
        var m = _movers[index];
        var o = _movers[other.Mover];
        // Pedestrians keep their distance from each other by following.
        if (m.Pedestrian && o.Pedestrian)
            return true;
        var theirs = CrossingOf(o, other.Crossing);
        // One queue: the one behind follows.
        if (theirs.EntryKey == crossing.EntryKey)
            return true;
        // Past the point where the two ways join: the one behind follows.
        if (afterMerge && theirs.ExitKey == crossing.ExitKey && o.S - o.Body.HalfLength > AtOf(o, other.Crossing) + 2)
            return true;
        return Clear(crossing.Movement, m.Body, theirs.Movement, o.Body);
    }

    /// <summary>Whether two ways through a junction keep two outlines apart wherever each is along its own way:
    /// the outlines, turned along the ways, are widened by <see cref="WayClearance"/> on each side. Outlines
    /// rather than centre lines, because the ends of a long vehicle swing wide of its path in a turn.</summary>
    private bool Clear(int a, Body aBody, int b, Body bBody)
    {
        if (a > b)
            (a, b, aBody, bBody) = (b, a, bBody, aBody);
        var key = (a, b, KindOf(aBody) * 256 + KindOf(bBody));
        if (_clear.TryGetValue(key, out var clear))
            return clear;
        clear = true;
        var near = aBody.Reach + bBody.Reach + 2 * WayClearance;
        _pieces[a].Sample(_pieceA);
        _pieces[b].Sample(_pieceB);
        foreach (var (p, pDir) in _pieceA)
        {
            foreach (var (q, qDir) in _pieceB)
                if ((p - q).Length < near
                    && Overlap(p, pDir, aBody.HalfWidth + WayClearance, aBody.HalfLength, q, qDir, new Body(bBody.HalfWidth + WayClearance, bBody.HalfLength)))
                {
                    clear = false;
                    break;
                }
            if (!clear)
                break;
        }
        _clear[key] = clear;
        return clear;
    }

    private int KindOf(Body body)
    {
        if (!_kinds.TryGetValue(body, out var kind))
            _kinds[body] = kind = _kinds.Count;
        return kind;
    }

    private Junction JunctionOf(int node)
    {
        if (!_junctions.TryGetValue(node, out var junction))
            _junctions[node] = junction = new Junction();
        return junction;
    }

    private static Crossing CrossingOf(Mover m, long c) => m.Crossings[(int)(c % m.Crossings.Length)];

    /// <summary>Metres from the route's start (over all laps) at which crossing number <paramref name="c"/> passes its node.</summary>
    private static double AtOf(Mover m, long c) =>
        m.Crossings.Length == 0 ? double.MaxValue : CrossingOf(m, c).At + c / m.Crossings.Length * m.Route.Length;
}
