namespace Orvex.VectorMap.Mvt;

/// <summary>Bytes that are not a vector tile, or a tile that breaks a rule of the format.</summary>
public sealed class VectorTileFormatException : Exception
{
    public VectorTileFormatException()
    {
    }

    public VectorTileFormatException(string message)
        : base(message)
    {
    }

    public VectorTileFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
