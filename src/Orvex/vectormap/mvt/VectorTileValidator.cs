/*
 * Checks a parsed tile from the top down and throws VectorTileFormatException at the first broken
 * rule. Validate walks the layers, hands values and features to their own methods, and
 * CheckUnknownFields runs at each level with that level's test of allowed field numbers.
 * ValidateFeature words a fault without saying where it is, and Validate puts the layer and
 * feature in front. VectorTileReader applies the same rules to the raw bytes, so a rule changed
 * here has to change there too.
 */
using Google.Protobuf;

namespace Orvex.VectorMap.Mvt;

/// <summary>The rules of the vector tile format (version 2.1) that the schema alone does not enforce.</summary>
internal static class VectorTileValidator
{
    // Field numbers the format leaves to extensions.
    private const int TileExtensionsFrom = 16;
    /// <summary>
    /// Inclusive. VectorTileReader.TryRead repeats these bounds as literals.
    /// </summary>
    private const int TileExtensionsTo = 8191;
    private const int LayerExtensionsFrom = 16;

    public static void Validate(Tile tile)
    {
        CheckUnknownFields(tile.UnknownFields, "The tile", n => n is >= TileExtensionsFrom and <= TileExtensionsTo);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var l = 0; l < tile.Layers.Count; l++)
        {
            var layer = tile.Layers[l];
            // Names the layer by its index from 0 until the name is known to exist; later messages
            // carry both.
            var where = $"Layer {l}";
            if (!layer.HasName)
                throw new VectorTileFormatException($"{where} has no name.");
            where = $"Layer {l} (\"{layer.Name}\")";
            // Names are compared ordinally, so "Roads" and "roads" are two layers.
            if (!names.Add(layer.Name))
                throw new VectorTileFormatException($"{where} has the name of an earlier layer.");
            CheckUnknownFields(layer.UnknownFields, where, n => n >= LayerExtensionsFrom);
            // An unset field reads as its schema default, so presence has to be asked for
            // separately.
            if (!layer.HasVersion || layer.Version is not (1 or 2))
                throw new VectorTileFormatException($"{where} has version {(layer.HasVersion ? layer.Version.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}; only 1 and 2 are known.");
            if (layer.Extent == 0)
                throw new VectorTileFormatException($"{where} has extent 0.");
            for (var v = 0; v < layer.Values.Count; v++)
            {
                // A wrong field count comes back as text, to be placed by layer and value index
                // here.
                var error = ValidateValue(layer.Values[v]);
                if (error is not null)
                    throw new VectorTileFormatException($"{where}, value {v}: {error}");
            }
            for (var f = 0; f < layer.Features.Count; f++)
            {
                try
                {
                    ValidateFeature(layer.Features[f], layer);
                }
                catch (VectorTileFormatException e)
                {
                    // The inner exception is kept, so the trace still leads to the check that
                    // failed.
                    throw new VectorTileFormatException($"{where}, feature {f}: {e.Message}", e);
                }
            }
        }
    }

    // The fault of a value, or null.
    private static string? ValidateValue(Tile.Types.Value value)
    {
        CheckUnknownFields(value.UnknownFields, "The value", _ => false);
        var fields = (value.HasStringValue ? 1 : 0) + (value.HasFloatValue ? 1 : 0) + (value.HasDoubleValue ? 1 : 0)
            + (value.HasIntValue ? 1 : 0) + (value.HasUintValue ? 1 : 0) + (value.HasSintValue ? 1 : 0)
            + (value.HasBoolValue ? 1 : 0);
        return fields == 1 ? null : $"it has {fields} value fields; a value must have exactly one.";
    }

    /// <summary>
    /// Takes the layer as well, because a feature's tags are indexes into that layer's keys and
    /// values.
    /// </summary>
    private static void ValidateFeature(Tile.Types.Feature feature, Tile.Types.Layer layer)
    {
        CheckUnknownFields(feature.UnknownFields, "The feature", _ => false);
        var tags = feature.Tags;
        // Must come before the loop, which reads tags[i + 1] for each i.
        if (tags.Count % 2 != 0)
            throw new VectorTileFormatException($"It has {tags.Count} tags; tags come in key/value pairs.");
        for (var i = 0; i < tags.Count; i += 2)
        {
            // Indexes start at 0: with 3 keys, 2 is the last one accepted.
            if (tags[i] >= (uint)layer.Keys.Count)
                throw new VectorTileFormatException($"It names key {tags[i]}; the layer has {layer.Keys.Count} keys.");
            if (tags[i + 1] >= (uint)layer.Values.Count)
                throw new VectorTileFormatException($"It names value {tags[i + 1]}; the layer has {layer.Values.Count} values.");
        }
        if (feature.Type is not (Tile.Types.GeomType.Unknown or Tile.Types.GeomType.Point
            or Tile.Types.GeomType.Linestring or Tile.Types.GeomType.Polygon))
            throw new VectorTileFormatException($"It has the unknown geometry type {(int)feature.Type}.");
        VectorTileGeometry.Validate(feature.Geometry, feature.Type);
    }

    /// <summary>
    /// Fields the schema did not take: a known field sent with another wire type, or a field the
    /// format does not define. Only field numbers the format leaves to extensions are accepted.
    /// </summary>
    private static void CheckUnknownFields(UnknownFieldSet? fields, string where, Func<int, bool> allowed)
    {
        if (fields is null)
            return;
        // The set is written out and read back, which yields each field's number and wire type
        // from its tag.
        var bytes = new byte[fields.CalculateSize()];
        var output = new CodedOutputStream(bytes);
        fields.WriteTo(output);
        output.Flush();
        var input = new CodedInputStream(bytes);
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            if (!allowed(number))
            {
                throw new VectorTileFormatException(
                    $"{where} has field {number} with wire type {WireFormat.GetTagWireType(tag)}, which the format does not allow there.");
            }
            // Steps over the field's content so that the next read lands on a tag.
            input.SkipLastField();
        }
    }
}
