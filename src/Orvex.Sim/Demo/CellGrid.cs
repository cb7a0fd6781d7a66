using Orvex.Sim.World;

namespace Orvex.Sim.Demo;

/// <summary>
/// A bucket grid over a rectangle of the world: square cells, each the head of a linked list of item
/// indices. Points outside the rectangle fall into its border cells, so a search over cells still finds
/// them. Clearing forgets only the cells that were filled, and nothing is allocated once built.
/// </summary>
internal sealed class CellGrid
{
    private readonly double _size;
    private readonly P2 _min;
    private readonly int _columns, _rows;
    private readonly int[] _head;
    private readonly int[] _next;
    private readonly int[] _filled;
    private int _filledCount;

    /// <summary>A grid over <paramref name="min"/>..<paramref name="max"/> with cells of <paramref name="size"/>
    /// metres, for items numbered 0 to <paramref name="items"/> - 1.</summary>
    public CellGrid(P2 min, P2 max, double size, int items)
    {
        _size = size;
        _min = min;
        _columns = Math.Max(1, (int)Math.Ceiling((max.X - min.X) / size));
        _rows = Math.Max(1, (int)Math.Ceiling((max.Y - min.Y) / size));
        _head = new int[_columns * _rows];
        Array.Fill(_head, -1);
        _next = new int[items];
        _filled = new int[items];
    }

    public int Column(double x) => Math.Clamp((int)Math.Floor((x - _min.X) / _size), 0, _columns - 1);

    public int Row(double y) => Math.Clamp((int)Math.Floor((y - _min.Y) / _size), 0, _rows - 1);

    /// <summary>The first item in a cell, or -1; <see cref="Next"/> gives the ones after it.</summary>
    public int Head(int column, int row) => _head[row * _columns + column];

    public int Next(int item) => _next[item];

    public void Insert(int item, P2 position)
    {
        var cell = Row(position.Y) * _columns + Column(position.X);
        if (_head[cell] < 0)
            _filled[_filledCount++] = cell;
        _next[item] = _head[cell];
        _head[cell] = item;
    }

    public void Clear()
    {
        for (var k = 0; k < _filledCount; k++)
            _head[_filled[k]] = -1;
        _filledCount = 0;
    }
}
