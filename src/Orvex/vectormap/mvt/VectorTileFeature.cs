namespace Orvex.VectorMap.Mvt;

/// <summary>One feature of a layer: id, geometry type, properties and geometry.</summary>
public readonly struct VectorTileFeature
{
    private readonly VectorTileLayer _layer;

    internal VectorTileFeature(VectorTileLayer layer, Tile.Types.Feature message)
    {
        _layer = layer;
        Message = message;
    }

    public Tile.Types.Feature Message { get; }

    public bool HasId => Message.HasId;

    public ulong Id => Message.Id;

    public Tile.Types.GeomType Type => Message.Type;

    /// <summary>
    /// The property of that key, if the feature has it. Reads the tag pairs directly; a tag pointing
    /// outside the layer's keys or values (possible only without validation) is skipped.
    /// </summary>
    public bool TryGetProperty(string key, out VectorTileValue value)
    {
        var keyIndex = _layer.IndexOfKey(key);
        if (keyIndex >= 0)
        {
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

    /// <summary>All properties by key (for a key given twice, the first pair counts).</summary>
    public Dictionary<string, VectorTileValue> GetProperties()
    {
        var tags = Message.Tags;
        var properties = new Dictionary<string, VectorTileValue>(tags.Count / 2, StringComparer.Ordinal);
        for (var i = 0; i + 1 < tags.Count; i += 2)
        {
            if (tags[i] < (uint)_layer.Keys.Count && tags[i + 1] < (uint)_layer.Values.Count)
                properties.TryAdd(_layer.Keys[(int)tags[i]], _layer.ValueAt(tags[i + 1]));
        }
        return properties;
    }

    /// <summary>The geometry as one list of points per part, rings closed (see <see cref="VectorTileGeometry.Decode(Google.Protobuf.Collections.RepeatedField{uint})"/>).</summary>
    public List<List<TilePoint>> GetGeometry() => VectorTileGeometry.Decode(Message.Geometry);

    /// <summary>The geometry into reusable lists: all points, and the start index of every part.</summary>
    public void GetGeometry(List<TilePoint> points, List<int> partStarts) =>
        VectorTileGeometry.Decode(Message.Geometry, points, partStarts);
}
