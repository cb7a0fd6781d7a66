namespace Orvex.Sim;

/// <summary>Tiles stored as files named "z-x-y.mvt" in one directory, read on every request.</summary>
public sealed class DirectoryTileSource : ITileSource
{
    public DirectoryTileSource(string directory)
    {
        if (!Directory.Exists(directory))
            throw new DirectoryNotFoundException($"The tile directory {directory} does not exist.");
        TileDirectory = Path.GetFullPath(directory);
    }

    public string TileDirectory { get; }

    public byte[]? GetTile(int z, int x, int y)
    {
        // The name is built from integers only, so a request cannot reach outside the directory.
        var path = Path.Combine(TileDirectory, FormattableString.Invariant($"{z}-{x}-{y}.mvt"));
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }
}
