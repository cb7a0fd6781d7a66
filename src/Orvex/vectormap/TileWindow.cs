namespace Orvex.VectorMap;

/// <summary>What a window update does to one tile.</summary>
public enum TileActionKind
{
    /// <summary>A window entry no existing tile has: a new tile object at that address.</summary>
    Create,

    /// <summary>An existing tile still in the window: placed again relative to the origin.</summary>
    Place,

    /// <summary>An existing tile outside the window: its object is destroyed.</summary>
    Destroy,
}

/// <summary>
/// One step of a window update: the tile's address and, for <see cref="TileActionKind.Place"/> and
/// <see cref="TileActionKind.Destroy"/>, the index of the tile in the list of existing ones.
/// </summary>
public readonly record struct TileAction(TileActionKind Kind, int X, int Y, int Z, int Existing = -1);

/// <summary>
/// Which tiles the map's window wants, as data: the map carries out the actions in order and this
/// function touches no scene object, so it can be checked on its own.
/// </summary>
public static class TileWindow
{
    /// <summary>
    /// The actions of a window update around <paramref name="cameraTile"/>: first every window entry
    /// (rows from north to south, each from west to east; side <paramref name="gridSize"/> / 2 × 2 + 1)
    /// that no tile in <paramref name="existing"/> has, to create; then every existing tile in its order,
    /// to place when it is in the window at <paramref name="level"/>, else to destroy. Only addresses
    /// of the tiling count: entries beyond the Mercator limit or the antimeridian (a row or column
    /// outside 0 … 2^level − 1) are left out, since no server has them.
    /// </summary>
    public static List<TileAction> Plan(TileAddress cameraTile, int gridSize, int level, IReadOnlyList<TileAddress> existing)
    {
        var actions = new List<TileAction>();
        var have = new HashSet<(int, int, int)>();
        foreach (var a in existing)
            have.Add((a.X, a.Y, a.Z));

        var h = gridSize / 2;
        var t = cameraTile;
        for (var y = t.Y - h; y <= t.Y + h; y++)
        {
            for (var x = t.X - h; x <= t.X + h; x++)
            {
                if (InRange(x, y, level) && !have.Contains((x, y, level)))
                    actions.Add(new TileAction(TileActionKind.Create, x, y, level));
            }
        }

        for (var i = 0; i < existing.Count; i++)
        {
            var a = existing[i];
            var inWindow = a.Z == level && Math.Abs(a.X - t.X) <= h && Math.Abs(a.Y - t.Y) <= h && InRange(a.X, a.Y, a.Z);
            actions.Add(new TileAction(inWindow ? TileActionKind.Place : TileActionKind.Destroy, a.X, a.Y, a.Z, i));
        }
        return actions;
    }

    /// <summary>Whether column <paramref name="x"/> and row <paramref name="y"/> lie in the tiling at zoom <paramref name="z"/> (0 … 30).</summary>
    public static bool InRange(int x, int y, int z)
    {
        if (z is < 0 or > 30)
            return false;
        var n = 1 << z;
        return x >= 0 && x < n && y >= 0 && y < n;
    }
}
