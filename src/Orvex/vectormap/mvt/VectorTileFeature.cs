namespace Orvex.VectorMap.Mvt;

/// <summary>One feature of a layer: id, geometry type, properties and geometry.</summary>
public readonly struct VectorTileFeature
{
    private readonly VectorTileLayer _layer;
    private readonly int _index;

    internal VectorTileFeature(VectorTileLayer layer, int index)
    {
        _layer = layer;
        _index = index;
    }

    /// <summary>The feature as a message of the schema.</summary>
    public Tile.Types.Feature Message => _layer.Message.Features[_index];

    public bool HasId => _layer.FromBytes ? _layer.Record(_index).HasId : Message.HasId;

    public ulong Id => _layer.FromBytes ? _layer.Record(_index).Id : Message.Id;

    public Tile.Types.GeomType Type => _layer.FromBytes ? _layer.Record(_index).Type : Message.Type;

    /// <summary>
    /// The property of that key, if the feature has it. Reads the tag pairs directly; a tag pointing
    /// outside the layer's keys or values (possible only without validation) is skipped.
    /// </summary>
    public bool TryGetProperty(string key, out VectorTileValue value) => TryGetProperty(_layer.IndexOfKey(key), out value);

    /// <summary>The property of the key at that index of the layer's keys (see <see cref="VectorTileLayer.IndexOfKey"/>).</summary>
    internal bool TryGetProperty(int keyIndex, out VectorTileValue value)
    {
        if (keyIndex >= 0)
        {
            if (_layer.FromBytes)
                return Find(_layer.Tags(_index), (uint)keyIndex, out value);
            var tags = Message.Tags;
            for (var i = 0; i + 1 < tags.Count; i += 2)
            {
                if (tags[i] == (uint)keyIndex && tags[i + 1] < (uint)_layer.Values.Count)
                {
                    value = _layer.ValueAt(tags[i + 1]);
                    return true;
                }
            }
        }
        value = default;
        return false;
    }

    private bool Find(ReadOnlySpan<uint> tags, uint keyIndex, out VectorTileValue value)
    {
        for (var i = 0; i + 1 < tags.Length; i += 2)
        {
            if (tags[i] == keyIndex && tags[i + 1] < (uint)_layer.Values.Count)
            {
                value = _layer.ValueAt(tags[i + 1]);
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>All properties by key (for a key given twice, the first pair counts).</summary>
    public Dictionary<string, VectorTileValue> GetProperties()
    {
        var tags = _layer.FromBytes ? _layer.Tags(_index).ToArray() : [.. Message.Tags];
        var properties = new Dictionary<string, VectorTileValue>(tags.Length / 2, StringComparer.Ordinal);
        for (var i = 0; i + 1 < tags.Length; i += 2)
        {
            if (tags[i] < (uint)_layer.Keys.Count && tags[i + 1] < (uint)_layer.Values.Count)
                properties.TryAdd(_layer.Keys[(int)tags[i]], _layer.ValueAt(tags[i + 1]));
        }
        return properties;
    }

    /// <summary>The geometry as one list of points per part, rings closed (see <see cref="VectorTileGeometry.Decode(Google.Protobuf.Collections.RepeatedField{uint})"/>).</summary>
    public List<List<TilePoint>> GetGeometry() =>
        _layer.FromBytes
            ? VectorTileGeometry.Decode(VectorTileReader.Unpack(_layer.PackedGeometry(_index)))
            : VectorTileGeometry.Decode(Message.Geometry);

    /// <summary>The geometry into reusable lists: all points, and the start index of every part.</summary>
    public void GetGeometry(List<TilePoint> points, List<int> partStarts)
    {
        if (_layer.FromBytes)
            VectorTileGeometry.Decode(VectorTileReader.Unpack(_layer.PackedGeometry(_index)), points, partStarts);
        else
            VectorTileGeometry.Decode(Message.Geometry, points, partStarts);
    }
}
