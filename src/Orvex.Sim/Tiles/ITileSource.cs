namespace Orvex.Sim;

/// <summary>Vector tiles by address, for the tile server. Called from request threads; implementations must be thread-safe.</summary>
public interface ITileSource
{
    /// <summary>The encoded tile, or null when the source has no such tile.</summary>
    byte[]? GetTile(int z, int x, int y);
}
