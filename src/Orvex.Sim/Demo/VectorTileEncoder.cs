using Clipper2Lib;
using Google.Protobuf;
using Orvex.VectorMap.Mvt;

namespace Orvex.Sim.Demo;

/// <summary>
/// Writes vector tiles (format 2.1): layers with shared key and value tables, features with command-encoded,
/// zigzag-delta geometry. Geometry comes in tile units, already clipped; polygon rings without their closing
/// point, exteriors with a positive area and holes with a negative one. One instance per tile; not thread-safe.
/// </summary>
public sealed class VectorTileEncoder
{
    private readonly Tile _tile = new();

    public LayerWriter Layer(string name, uint extent = TileGeometry.Extent)
    {
        var layer = new Tile.Types.Layer { Name = name, Version = 2, Extent = extent };
        _tile.Layers.Add(layer);
        return new LayerWriter(layer);
    }

    public byte[] ToBytes() => _tile.ToByteArray();

    public sealed class LayerWriter
    {
        private readonly Tile.Types.Layer _layer;
        private readonly Dictionary<string, uint> _keys = new(StringComparer.Ordinal);
        private readonly Dictionary<(int Kind, string? Text, double Number), uint> _values = [];
        private readonly List<uint> _scratch = [];

        internal LayerWriter(Tile.Types.Layer layer) => _layer = layer;

        public int FeatureCount => _layer.Features.Count;

        /// <summary>Adds a polygon feature made of parts (each an exterior ring and its holes). Parts with no
        /// usable ring are dropped; nothing is added when none is left.</summary>
        public void AddPolygon(IEnumerable<List<Path64>> parts, ulong id, params (string Key, object Value)[] properties)
        {
            _scratch.Clear();
            long cx = 0, cy = 0;
            foreach (var part in parts)
                foreach (var ring in part)
                    if (ring.Count >= 3)
                        WriteRing(ring, ref cx, ref cy);
            if (_scratch.Count > 0)
                Add(Tile.Types.GeomType.Polygon, id, properties);
        }

        /// <summary>Adds a line feature made of pieces of at least two points each.</summary>
        public void AddLines(IEnumerable<Path64> lines, ulong id, params (string Key, object Value)[] properties)
        {
            _scratch.Clear();
            long cx = 0, cy = 0;
            foreach (var line in lines)
            {
                if (line.Count < 2)
                    continue;
                MoveTo(line[0], ref cx, ref cy);
                _scratch.Add(Command(2, line.Count - 1));
                for (var i = 1; i < line.Count; i++)
                    Delta(line[i], ref cx, ref cy);
            }
            if (_scratch.Count > 0)
                Add(Tile.Types.GeomType.Linestring, id, properties);
        }

        private void WriteRing(Path64 ring, ref long cx, ref long cy)
        {
            MoveTo(ring[0], ref cx, ref cy);
            _scratch.Add(Command(2, ring.Count - 1));
            for (var i = 1; i < ring.Count; i++)
                Delta(ring[i], ref cx, ref cy);
            _scratch.Add(Command(7, 1));
        }

        private void MoveTo(Point64 p, ref long cx, ref long cy)
        {
            _scratch.Add(Command(1, 1));
            Delta(p, ref cx, ref cy);
        }

        private void Delta(Point64 p, ref long cx, ref long cy)
        {
            _scratch.Add(ZigZag(checked((int)(p.X - cx))));
            _scratch.Add(ZigZag(checked((int)(p.Y - cy))));
            cx = p.X;
            cy = p.Y;
        }

        private void Add(Tile.Types.GeomType type, ulong id, (string Key, object Value)[] properties)
        {
            var feature = new Tile.Types.Feature { Id = id, Type = type };
            feature.Geometry.AddRange(_scratch);
            foreach (var (key, value) in properties)
            {
                feature.Tags.Add(KeyIndex(key));
                feature.Tags.Add(ValueIndex(value));
            }
            _layer.Features.Add(feature);
        }

        private uint KeyIndex(string key)
        {
            if (!_keys.TryGetValue(key, out var index))
            {
                index = (uint)_layer.Keys.Count;
                _layer.Keys.Add(key);
                _keys.Add(key, index);
            }
            return index;
        }

        private uint ValueIndex(object value)
        {
            var key = value switch
            {
                string s => (0, s, 0.0),
                double d => (1, null, d),
                _ => throw new ArgumentException($"Property values are text or double; got {value.GetType().Name}.", nameof(value)),
            };
            if (!_values.TryGetValue(key, out var index))
            {
                index = (uint)_layer.Values.Count;
                _layer.Values.Add(value is string text ? new Tile.Types.Value { StringValue = text } : new Tile.Types.Value { DoubleValue = (double)value });
                _values.Add(key, index);
            }
            return index;
        }
    }

    /// <summary>A command integer: the id in the low 3 bits, the count above.</summary>
    public static uint Command(int id, int count) => (uint)((id & 7) | (count << 3));

    public static uint ZigZag(int value) => (uint)((value << 1) ^ (value >> 31));
}
