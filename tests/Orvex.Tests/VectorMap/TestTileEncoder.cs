/*
 * Builds a vector tile message in memory, feature by feature, and hands it out as bytes or decoded
 * again. AddLayer returns a wrapper whose Polygon and Line calls write into the shared tile
 * message and return the wrapper for chaining. Its Encoder property leads back to Decode once the
 * chain is done.
 */
using Google.Protobuf;
using Orvex.VectorMap.Mvt;
using MvtTile = Orvex.VectorMap.Mvt.Tile;

namespace Orvex.Tests.VectorMap;

/// <summary>Builds small vector tiles for tests with the schema's own messages.</summary>
internal sealed class TestTileEncoder
{
    private readonly MvtTile _tile = new();

    public Layer AddLayer(string name)
    {
        var layer = new MvtTile.Types.Layer { Name = name, Version = 2, Extent = 4096 };
        _tile.Layers.Add(layer);
        return new Layer(this, layer);
    }

    public byte[] ToBytes() => _tile.ToByteArray();

    /// <summary>
    /// Goes through the serialised bytes, so tests read what the real decoder makes of them.
    /// </summary>
    public VectorTile Decode() => VectorTile.Decode(ToBytes());

    internal sealed class Layer(TestTileEncoder encoder, MvtTile.Types.Layer layer)
    {
        public TestTileEncoder Encoder => encoder;

        public string Name => layer.Name;

        /// <summary>Polygon rings are given open; the encoder closes each with a ClosePath.</summary>
        public Layer Polygon(TilePoint[][] rings, params (string Key, VectorTileValue Value)[] properties) =>
            Add(MvtTile.Types.GeomType.Polygon, rings, properties);

        public Layer Line(TilePoint[][] parts, params (string Key, VectorTileValue Value)[] properties) =>
            Add(MvtTile.Types.GeomType.Linestring, parts, properties);

        private Layer Add(MvtTile.Types.GeomType type, TilePoint[][] parts, (string Key, VectorTileValue Value)[] properties)
        {
            var feature = new MvtTile.Types.Feature { Type = type };
            VectorTileGeometry.Encode(parts, type, feature.Geometry);
            foreach (var (key, value) in properties)
            {
                // Keys are shared by the layer's features, but a value is appended for each
                // property even when it repeats. Two features that both carry extrude and height
                // get the tags 0, 0, 1, 1 and 0, 2, 1, 3.
                var k = layer.Keys.IndexOf(key);
                if (k < 0)
                {
                    k = layer.Keys.Count;
                    layer.Keys.Add(key);
                }
                feature.Tags.Add((uint)k);
                // The count is the index the value is about to get, so it must be read before the
                // value is added.
                feature.Tags.Add((uint)layer.Values.Count);
                layer.Values.Add(value.ToMessage());
            }
            layer.Features.Add(feature);
            return this;
        }
    }
}
