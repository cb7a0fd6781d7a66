namespace Orvex.VectorMap.Mvt;

/// <summary>A point of a feature's geometry in tile units (x right, y down; 0..extent inside the tile).</summary>
public readonly record struct TilePoint(int X, int Y);
