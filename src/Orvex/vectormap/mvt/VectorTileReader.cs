/*
 * Walks the tile's bytes once with nested cursors: TryRead loops over the tile's fields, ReadLayer
 * over a layer's, and ReadFeature and ReadValue over theirs, each with a Cursor bounded to its own
 * message. A refusal is a null or false handed straight up, so one bad field drops the whole tile.
 * While a layer is read, its features and tags collect in per-thread lists, which are cleared at
 * the start of the next layer. The finished layers keep offsets into the data array itself, so its
 * contents must not change while they are in use.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvex.VectorMap.Mvt;

/// <summary>
/// The validating decoder's direct reader: layers, keys and values read straight from the tile's
/// bytes, features kept as records pointing into them (their geometry is unpacked only when it is
/// decoded). It takes only tiles in the plain form encoders write that keep every rule of
/// <see cref="VectorTileValidator"/>: each field of its own wire type and at most once, packed
/// repeated fields, extension fields only where the format leaves room for them. For anything
/// else it gives up, and the message model decodes the tile, so what is accepted and every error
/// message stay the model's.
/// </summary>
internal static class VectorTileReader
{
    /// <summary>
    /// Wire types as they stand in the low three bits of a tag. Types 3 and 4, the old groups, have
    /// no constant here, so TrySkip refuses them.
    /// </summary>
    private const int Varint = 0;
    private const int Fixed64 = 1;
    private const int Delimited = 2;
    private const int Fixed32 = 5;

    /// <summary>
    /// The second argument makes GetString throw on malformed bytes instead of putting in
    /// replacement characters; TryString turns that into a refusal.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    // Unpacked geometry of the feature being checked.
    [ThreadStatic]
    private static uint[]? t_commands;

    // The features and tags of the layer being read, copied out at its end.
    [ThreadStatic]
    private static List<VectorTileLayer.FeatureRecord>? t_features;

    /// <summary>
    /// Shared by the layer's features, each owning a range of it. A refused layer leaves its
    /// entries behind until ReadLayer next runs on the thread and clears them.
    /// </summary>
    [ThreadStatic]
    private static List<uint>? t_tags;

    /// <summary>The tile's layers, or null when the tile is not one this reader takes.</summary>
    public static List<VectorTileLayer>? TryRead(byte[] data)
    {
        var layers = new List<VectorTileLayer>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var r = new Cursor(data, 0, data.Length);
        while (!r.AtEnd)
        {
            if (!r.TryTag(out var field, out var wire))
                return null;
            // A layer is field 3 with wire type 2, so its tag is 3 * 8 + 2 = 26, the byte 0x1A.
            if (field == 3)
            {
                if (wire != Delimited || !r.TryDelimited(out var start, out var length))
                    return null;
                // The count before the add is the layer's position among the layers alone, not
                // among all fields; VectorTileLayer.Message uses it to find the same layer in the
                // message model.
                var layer = ReadLayer(data, start, length, layers.Count);
                if (layer is null || !names.Add(layer.Name))
                    return null;
                layers.Add(layer);
            }
            else if (field is < 16 or > 8191 || !r.TrySkip(wire))
            {
                // Reached for a field number outside 16 to 8191 or an extension that cannot be
                // skipped. For an extension that can, the condition itself has already moved the
                // cursor past it.
                return null;
            }
        }
        // An empty array gives an empty list, not null: a tile without layers is accepted.
        return layers;
    }

    /// <summary>
    /// Fields may come in any order, so whatever depends on the whole layer (required fields, tag
    /// indexes) is checked after the loop.
    /// </summary>
    private static VectorTileLayer? ReadLayer(byte[] data, int start, int length, int index)
    {
        string? name = null;
        uint? version = null;
        uint? extent = null;
        var keys = new List<string>();
        var values = new List<VectorTileValue>();
        // The thread's buffers, fetched once for the layer.
        var commands = t_commands;
        var features = t_features ??= [];
        var tags = t_tags ??= [];
        features.Clear();
        tags.Clear();
        var r = new Cursor(data, start, start + length);
        while (!r.AtEnd)
        {
            if (!r.TryTag(out var field, out var wire))
                return null;
            // The guards enforce both wire type and "at most once": a second name, or a version
            // sent as a string, matches no case and falls to default, where a number below 16 is
            // refused.
            switch (field)
            {
                case 15 when wire == Varint && version is null:
                    if (!r.TryVarint32(out var v))
                        return null;
                    version = v;
                    break;
                case 1 when wire == Delimited && name is null:
                    if (!r.TryString(out name))
                        return null;
                    break;
                case 2 when wire == Delimited:
                    // ReadFeature appends the feature's tags to the shared list and may replace
                    // the commands buffer with a larger one, hence the ref.
                    if (!r.TryDelimited(out var fs, out var fl) || !ReadFeature(data, fs, fl, tags, ref commands, out var feature))
                        return null;
                    features.Add(feature);
                    break;
                case 3 when wire == Delimited:
                    if (!r.TryString(out var key))
                        return null;
                    keys.Add(key);
                    break;
                case 4 when wire == Delimited:
                    if (!r.TryDelimited(out var vs, out var vl) || !ReadValue(data, vs, vl, out var value))
                        return null;
                    values.Add(value);
                    break;
                case 5 when wire == Varint && extent is null:
                    if (!r.TryVarint32(out var e))
                        return null;
                    extent = e;
                    break;
                default:
                    if (field < 16 || !r.TrySkip(wire))
                        return null;
                    break;
            }
        }
        // Keeps a buffer that grew during this layer for the next one. Early returns skip this,
        // and the thread then keeps the buffer it had.
        t_commands = commands;
        // A missing version is null and fails the pattern, but a missing extent passes, since null
        // == 0 is false; only an extent sent as 0 is refused.
        if (name is null || version is not (1 or 2) || extent == 0)
            return null;
        // Keys and values may follow the features that name them.
        foreach (var feature in features)
        {
            // Tags alternate key index and value index. The i + 1 is within the feature's range
            // because ReadFeature refuses odd counts. With 3 keys, key indexes 0 to 2 pass and 3
            // is refused.
            for (var i = feature.TagsStart; i < feature.TagsStart + feature.TagCount; i += 2)
            {
                if (tags[i] >= (uint)keys.Count || tags[i + 1] >= (uint)values.Count)
                    return null;
            }
        }
        // 4096 is the format's extent for a layer that sends none.
        return new VectorTileLayer(index, name, version.Value, extent ?? 4096, [.. keys], [.. values], [.. features], [.. tags], data);
    }

    /// <summary>
    /// Turns one feature message into a record of ranges. Its geometry is unpacked here only to be
    /// validated; the record keeps just the byte range, so the numbers are unpacked again when the
    /// geometry is decoded.
    /// </summary>
    private static bool ReadFeature(byte[] data, int start, int length, List<uint> tags, ref uint[]? commandBuffer,
        out VectorTileLayer.FeatureRecord feature)
    {
        feature = default;
        ulong? id = null;
        uint? type = null;
        // −1 means "not seen yet", since 0 is a real start for the layer's first feature. The
        // guards below rely on it to refuse a second tags or geometry field.
        var tagsStart = -1;
        int geometryStart = -1, geometryLength = 0;
        var r = new Cursor(data, start, start + length);
        while (!r.AtEnd)
        {
            if (!r.TryTag(out var field, out var wire))
                return false;
            switch (field)
            {
                case 1 when wire == Varint && id is null:
                    if (!r.TryVarint(out var i))
                        return false;
                    id = i;
                    break;
                case 2 when wire == Delimited && tagsStart < 0:
                    if (!r.TryDelimited(out var ts, out var tl))
                        return false;
                    // A position in the layer's tag list, whereas geometryStart is an offset into
                    // data. If earlier features left 6 tags and this one packs the bytes 00 02 01
                    // 03, the range starts at 6 and holds 4.
                    tagsStart = tags.Count;
                    var packed = new Cursor(data, ts, ts + tl);
                    while (!packed.AtEnd)
                    {
                        if (!packed.TryVarint32(out var tag))
                            return false;
                        tags.Add(tag);
                    }
                    break;
                case 3 when wire == Varint && type is null:
                    // Compared as 64 bits before the cast, so a huge number cannot be cut down to
                    // a valid type.
                    if (!r.TryVarint(out var t) || t > 3)
                        return false;
                    type = (uint)t;
                    break;
                case 4 when wire == Delimited && geometryStart < 0:
                    if (!r.TryDelimited(out geometryStart, out geometryLength))
                        return false;
                    break;
                default:
                    return false;
            }
        }
        // Without a tags field the range is empty and starts at the list's end, which Tags can
        // still slice.
        if (tagsStart < 0)
            tagsStart = tags.Count;
        var tagCount = tags.Count - tagsStart;
        if (tagCount % 2 != 0)
            return false;
        var geomType = (Tile.Types.GeomType)(type ?? 0);
        // Without geometry the length is 0, but slicing at −1 would throw; the feature's own start
        // is a valid offset for an empty range.
        if (geometryStart < 0)
            geometryStart = start;
        var commands = Unpack(data.AsSpan(geometryStart, geometryLength), ref commandBuffer);
        // Unpack returns an empty span both for no bytes and for malformed ones. Only the length
        // tells them apart, and no bytes go on to Validate.
        if (commands.IsEmpty && geometryLength > 0)
            return false;
        // Validate reports a broken rule by throwing. Here that only means the reader gives up, so
        // the exception becomes false.
        try
        {
            VectorTileGeometry.Validate(commands, geomType);
        }
        catch (VectorTileFormatException)
        {
            return false;
        }
        // HasId keeps a feature sent with id 0 apart from one sent without an id.
        feature = new VectorTileLayer.FeatureRecord(id ?? 0, id is not null, geomType, tagsStart, tagCount, geometryStart, geometryLength);
        return true;
    }

    private static bool ReadValue(byte[] data, int start, int length, out VectorTileValue value)
    {
        value = default;
        var fields = 0;
        var r = new Cursor(data, start, start + length);
        while (!r.AtEnd)
        {
            if (!r.TryTag(out var field, out var wire))
                return false;
            // A value has exactly one field.
            if (fields++ > 0)
                return false;
            switch (field)
            {
                case 1 when wire == Delimited:
                    if (!r.TryString(out var text))
                        return false;
                    value = VectorTileValue.FromString(text);
                    break;
                case 2 when wire == Fixed32:
                    if (!r.TryFixed(4, out var f))
                        return false;
                    value = VectorTileValue.FromFloat(BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(f, 4)));
                    break;
                case 3 when wire == Fixed64:
                    if (!r.TryFixed(8, out var d))
                        return false;
                    value = VectorTileValue.FromDouble(BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(d, 8)));
                    break;
                case >= 4 and <= 7 when wire == Varint:
                    if (!r.TryVarint(out var n))
                        return false;
                    // The same 64 bits read four ways. Field 4 is two's complement, so all bits
                    // set is −1. Field 6 is zigzag: 3 gives 1 ^ −1 = −2, and 4 gives 2 ^ 0 = 2.
                    value = field switch
                    {
                        4 => VectorTileValue.FromInt(unchecked((long)n)),
                        5 => VectorTileValue.FromUInt(n),
                        6 => VectorTileValue.FromSInt(unchecked((long)(n >> 1) ^ -(long)(n & 1))),
                        _ => VectorTileValue.FromBool(n != 0),
                    };
                    break;
                default:
                    return false;
            }
        }
        // An empty value message never enters the loop, leaves the count at 0 and is refused here.
        return fields == 1;
    }

    /// <summary>
    /// Packed 32-bit varints into a buffer of this thread, valid until its next call; empty when
    /// one of them is cut off or does not fit 32 bits.
    /// </summary>
    internal static ReadOnlySpan<uint> Unpack(ReadOnlySpan<byte> packed) => Unpack(packed, ref t_commands);

    /// <summary>As <see cref="Unpack(ReadOnlySpan{byte})"/>, into <paramref name="buffer"/>, grown as needed.</summary>
    internal static ReadOnlySpan<uint> Unpack(ReadOnlySpan<byte> packed, ref uint[]? buffer)
    {
        // Every value takes at least one byte.
        if (buffer is null || buffer.Length < packed.Length)
            buffer = new uint[Math.Max(packed.Length, Math.Max(256, (buffer?.Length ?? 0) * 2))];
        var values = buffer;
        var n = 0;
        var i = 0;
        while (i < packed.Length)
        {
            uint b = packed[i++];
            if (b < 0x80)
            {
                values[n++] = b;
                continue;
            }
            var value = b & 0x7F;
            // Each further byte adds seven higher bits. AC 02 gives 0x2C = 44, then 2 << 7 = 256,
            // together 300.
            for (var shift = 7; ; shift += 7)
            {
                if (i == packed.Length)
                    return [];
                b = packed[i++];
                // The fifth byte has room for bits 28 to 31 only. Anything above 0x0F would
                // overflow or carry the continuation bit, so no value runs to a sixth byte.
                if (shift == 28 && b > 0x0F)
                    return [];
                value |= (b & 0x7F) << shift;
                if (b < 0x80)
                    break;
            }
            values[n++] = value;
        }
        return values.AsSpan(0, n);
    }

    // Reading position within one message of the tile.
    private struct Cursor(byte[] data, int position, int end)
    {
        /// <summary>
        /// Advanced by the reads, so a copy of the cursor moves on its own. A failed read may leave
        /// it part way through a field; callers give up rather than retry.
        /// </summary>
        private int _position = position;

        /// <summary>
        /// The end is exclusive and, like the position, an offset into the whole array, not into
        /// the message.
        /// </summary>
        public readonly bool AtEnd => _position >= end;

        public bool TryVarint(out ulong value)
        {
            value = 0;
            for (var shift = 0; shift < 70; shift += 7)
            {
                if (_position >= end)
                    return false;
                var b = data[_position++];
                // The tenth byte supplies bit 63 alone, so only 0 and 1 fit.
                if (shift == 63 && b > 1)
                    return false;
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                    return true;
            }
            return false;
        }

        public bool TryVarint32(out uint value)
        {
            value = 0;
            if (!TryVarint(out var v) || v > uint.MaxValue)
                return false;
            value = (uint)v;
            return true;
        }

        public bool TryTag(out int field, out int wire)
        {
            field = 0;
            wire = 0;
            // Field number 0 is not valid in the wire format. The shift leaves at most 29 bits, so
            // the cast to int below cannot overflow.
            if (!TryVarint32(out var tag) || tag >> 3 == 0)
                return false;
            field = (int)(tag >> 3);
            wire = (int)(tag & 7);
            return true;
        }

        public bool TryDelimited(out int start, out int length)
        {
            start = 0;
            length = 0;
            // Compared unsigned before the cast: a length beyond the message's end is refused,
            // which keeps a nested cursor inside its parent, and one that passes fits an int.
            if (!TryVarint32(out var n) || n > (uint)(end - _position))
                return false;
            start = _position;
            length = (int)n;
            _position += length;
            return true;
        }

        public bool TryFixed(int size, out int start)
        {
            start = _position;
            if (end - _position < size)
                return false;
            _position += size;
            return true;
        }

        public bool TryString(out string text)
        {
            text = "";
            if (!TryDelimited(out var start, out var length))
                return false;
            try
            {
                // Invalid UTF-8 raises DecoderFallbackException, a kind of ArgumentException,
                // which the catch below covers.
                text = StrictUtf8.GetString(data, start, length);
                return true;
            }
            catch (ArgumentException)
            {
                return false;
            }
        }

        public bool TrySkip(int wire) => wire switch
        {
            Varint => TryVarint(out _),
            Fixed64 => TryFixed(8, out _),
            Delimited => TryDelimited(out _, out _),
            Fixed32 => TryFixed(4, out _),
            _ => false,
        };
    }
}
