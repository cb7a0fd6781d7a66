namespace Orvex.VectorMap.Mvt;

/// <summary>One layer of a decoded tile: its keys, typed values and features by index.</summary>
public sealed class VectorTileLayer
{
    private readonly VectorTileValue[] _values;
    private Dictionary<string, int>? _keyIndex;

    internal VectorTileLayer(Tile.Types.Layer message)
    {
        Message = message;
        _values = new VectorTileValue[message.Values.Count];
        for (var i = 0; i < _values.Length; i++)
            _values[i] = VectorTileValue.From(message.Values[i]);
    }

    public Tile.Types.Layer Message { get; }

    public string Name => Message.Name;

    public uint Version => Message.Version;

    /// <summary>Width and height of the tile in this layer's integer coordinates.</summary>
    public uint Extent => Message.Extent;

    public IReadOnlyList<string> Keys => Message.Keys;

    public IReadOnlyList<VectorTileValue> Values => _values;

    public int FeatureCount => Message.Features.Count;

    public VectorTileFeature GetFeature(int index) => new(this, Message.Features[index]);

    /// <summary>Index of the first key of that text, or −1. Thread-safe: the lookup is built once on first use.</summary>
    public int IndexOfKey(string key)
    {
        var index = _keyIndex;
        if (index is null)
        {
            index = new Dictionary<string, int>(Message.Keys.Count, StringComparer.Ordinal);
            for (var i = 0; i < Message.Keys.Count; i++)
                index.TryAdd(Message.Keys[i], i);
            _keyIndex = index;
        }
        return index.GetValueOrDefault(key, -1);
    }

    internal VectorTileValue ValueAt(uint index) => _values[index];
}
