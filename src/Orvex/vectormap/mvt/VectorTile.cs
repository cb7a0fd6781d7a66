using Google.Protobuf;

namespace Orvex.VectorMap.Mvt;

/// <summary>
/// A decoded vector tile (format version 2.1): its layers in stored order and by name. Immutable once
/// decoded; safe to read from any thread.
/// </summary>
public sealed class VectorTile
{
    private readonly Dictionary<string, VectorTileLayer> _byName;

    // The tile's message: given, or parsed from the bytes the layers were read from when first asked for.
    private Tile? _message;
    private readonly byte[]? _bytes;

    private VectorTile(Tile? message, byte[]? bytes, List<VectorTileLayer> layers)
    {
        _message = message;
        _bytes = bytes;
        Layers = layers;
        _byName = new Dictionary<string, VectorTileLayer>(layers.Count, StringComparer.Ordinal);
        foreach (var layer in layers)
        {
            layer.Tile = this;
            _byName.TryAdd(layer.Name, layer);
        }
    }

    /// <summary>The tile as a message of the schema, as decoded.</summary>
    public Tile Message
    {
        get
        {
            if (_message is { } message)
                return message;
            Interlocked.CompareExchange(ref _message, Tile.Parser.ParseFrom(_bytes!), null);
            return _message;
        }
    }

    public IReadOnlyList<VectorTileLayer> Layers { get; }

    /// <summary>
    /// Decodes one tile. With <paramref name="validate"/> on, everything the format forbids is
    /// rejected: fields of the wrong wire type or outside the format, layers without a version 1 or 2,
    /// without a name or with a name already used, values without exactly one value field, tags that
    /// are not pairs of existing key and value indices, unknown geometry types, and geometry that does
    /// not follow the command rules of its type. Without validation only what cannot be decoded at all
    /// is rejected (geometry is then checked when it is decoded).
    /// </summary>
    /// <exception cref="VectorTileFormatException">The bytes are not an acceptable tile.</exception>
    public static VectorTile Decode(ReadOnlySpan<byte> bytes, bool validate = true) =>
        validate ? Decode(bytes.ToArray()) : FromMessage(bytes, validate: false);

    /// <summary>
    /// Decodes one tile as <see cref="Decode(ReadOnlySpan{byte}, bool)"/> does (null, like an empty
    /// span, is a tile without layers). The tile keeps <paramref name="bytes"/> and reads them again
    /// later, so they must not change afterwards.
    /// </summary>
    /// <exception cref="VectorTileFormatException">The bytes are not an acceptable tile.</exception>
    public static VectorTile Decode(byte[]? bytes, bool validate = true)
    {
        bytes ??= [];
        if (validate && VectorTileReader.TryRead(bytes) is { } layers)
            return new VectorTile(null, bytes, layers);
        return FromMessage(bytes, validate);
    }

    /// <summary>The tile through the message model alone, which also gives every error its message.</summary>
    internal static VectorTile FromMessage(ReadOnlySpan<byte> bytes, bool validate)
    {
        Tile message;
        try
        {
            message = Tile.Parser.ParseFrom(bytes);
            // The check reads extension fields again, which can also fail as a message.
            if (validate)
                VectorTileValidator.Validate(message);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new VectorTileFormatException($"Not a vector tile: {e.Message}", e);
        }
        var layers = new List<VectorTileLayer>(message.Layers.Count);
        foreach (var layer in message.Layers)
            layers.Add(new VectorTileLayer(layer));
        return new VectorTile(message, null, layers);
    }

    /// <summary>The layer of that name, or null when the tile has none.</summary>
    public VectorTileLayer? GetLayer(string name) => _byName.GetValueOrDefault(name);
}
