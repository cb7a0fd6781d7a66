namespace Orvex.VectorMap.Mvt;

/// <summary>One layer of a decoded tile: its keys, typed values and features by index.</summary>
public sealed class VectorTileLayer
{
    private readonly VectorTileValue[] _values;
    private readonly IReadOnlyList<string> _keys;
    private Dictionary<string, int>? _keyIndex;

    // Read from the tile's bytes: the features' records, all their tags in one list, and the bytes
    // their geometry is packed in. Null for a layer taken from the message model.
    private readonly FeatureRecord[]? _features;
    private readonly uint[]? _tags;
    private readonly byte[]? _data;

    // The layer's message: given, or parsed from the tile's bytes when first asked for.
    private Tile.Types.Layer? _message;
    private readonly int _index;
    private VectorTile? _tile;

    internal VectorTileLayer(Tile.Types.Layer message)
    {
        _message = message;
        Name = message.Name;
        Version = message.Version;
        Extent = message.Extent;
        _keys = message.Keys;
        _values = new VectorTileValue[message.Values.Count];
        for (var i = 0; i < _values.Length; i++)
            _values[i] = VectorTileValue.From(message.Values[i]);
        FeatureCount = message.Features.Count;
    }

    internal VectorTileLayer(int index, string name, uint version, uint extent, string[] keys, VectorTileValue[] values,
        FeatureRecord[] features, uint[] tags, byte[] data)
    {
        _index = index;
        Name = name;
        Version = version;
        Extent = extent;
        _keys = keys;
        _values = values;
        _features = features;
        _tags = tags;
        _data = data;
        FeatureCount = features.Length;
    }

    /// <summary>The layer as a message of the schema.</summary>
    public Tile.Types.Layer Message => _message ??= Tile!.Message.Layers[_index];

    public string Name { get; }

    public uint Version { get; }

    /// <summary>Width and height of the tile in this layer's integer coordinates.</summary>
    public uint Extent { get; }

    public IReadOnlyList<string> Keys => _keys;

    public IReadOnlyList<VectorTileValue> Values => _values;

    public int FeatureCount { get; }

    public VectorTileFeature GetFeature(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, FeatureCount);
        return new(this, index);
    }

    /// <summary>Index of the first key of that text, or −1. Thread-safe: the lookup is built once on first use.</summary>
    public int IndexOfKey(string key)
    {
        var index = _keyIndex;
        if (index is null)
        {
            index = new Dictionary<string, int>(_keys.Count, StringComparer.Ordinal);
            for (var i = 0; i < _keys.Count; i++)
                index.TryAdd(_keys[i], i);
            _keyIndex = index;
        }
        return index.GetValueOrDefault(key, -1);
    }

    internal VectorTileValue ValueAt(uint index) => _values[index];

    /// <summary>The tile the layer belongs to, set once when the tile is made.</summary>
    internal VectorTile? Tile
    {
        get => _tile;
        set => _tile = value;
    }

    internal bool FromBytes => _features is not null;

    internal ref readonly FeatureRecord Record(int feature) => ref _features![feature];

    internal ReadOnlySpan<uint> Tags(int feature)
    {
        ref readonly var record = ref _features![feature];
        return _tags.AsSpan(record.TagsStart, record.TagCount);
    }

    internal ReadOnlySpan<byte> PackedGeometry(int feature)
    {
        ref readonly var record = ref _features![feature];
        return _data.AsSpan(record.GeometryStart, record.GeometryLength);
    }

    /// <summary>A feature as the reader found it: its tags are a range of the layer's tag list, its geometry a range of the tile's bytes.</summary>
    internal readonly record struct FeatureRecord(ulong Id, bool HasId, Tile.Types.GeomType Type, int TagsStart, int TagCount,
        int GeometryStart, int GeometryLength);
}
