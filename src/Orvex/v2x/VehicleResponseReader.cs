using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;
using V2X;

namespace Orvex;

/// <summary>
/// Reads the obstacles of a vehicle response packet (a <see cref="MessageBody"/> with tag "3")
/// straight from its bytes into what the intake applies, without building the decoded messages: at
/// 10,000 participants ten times a second those are over a million objects a second, every one garbage
/// a moment later. Ids and plates come from a table of the strings seen before, so a participant
/// reported again costs no new string. Only the layout that the schema's own encoder writes is taken:
/// a packet with anything else in it (another field, another wire type, a field cut short) is left to
/// the generated parser, whose values and failures stay the rule; on what it takes, this reader gives
/// exactly the generated parser's values. One reader per link; any thread, one caller at a time
/// (calls are serialised).
/// </summary>
public sealed class VehicleResponseReader
{
    /// <summary>Strings held for reuse; past this many the table starts again, so ids gone long ago are not kept for ever.</summary>
    public const int MaxKeptStrings = 65_536;

    // Longer strings are decoded as they come, not looked up.
    private const int MaxKeptLength = 128;

    private const int WireVarint = 0;
    private const int WireFixed64 = 1;
    private const int WireLength = 2;

    // The strings seen, by their UTF-8 bytes: an open table at most half full, grown as needed.
    private byte[]?[] _keys = new byte[1024][];
    private string?[] _values = new string[1024];
    private int _count;
    private readonly List<ObstacleIntake.Received> _read = [];
    private readonly Lock _gate = new();

    /// <summary>Strings in the table now.</summary>
    public int KeptStrings
    {
        get
        {
            lock (_gate)
                return _count;
        }
    }

    /// <summary>
    /// The obstacles of <paramref name="payload"/> in their order, as <see cref="ObstacleIntake"/> reads
    /// them from the decoded message; null when the payload is not a vehicle response in the schema's
    /// own layout (then it is for the generated parser, which may find it damaged).
    /// </summary>
    internal ObstacleIntake.Received[]? TryRead(ReadOnlySpan<byte> payload)
    {
        lock (_gate)
        {
            _read.Clear();
            try
            {
                return ReadBody(payload) ? [.. _read] : null;
            }
            finally
            {
                _read.Clear();
            }
        }
    }

    private bool ReadBody(ReadOnlySpan<byte> body)
    {
        // The tag may come after the response; as in the decoded message, the last one counts.
        var isVehicles = false;
        var pos = 0;
        while (pos < body.Length)
        {
            if (!Key(body, ref pos, out var field, out var wire) || wire != WireLength || !(field == 1 ? Text(body, ref pos, out var part) : Length(body, ref pos, out part)))
                return false;
            switch (field)
            {
                case 1:
                    isVehicles = part.SequenceEqual("3"u8);
                    break;
                case 4:
                    if (!ReadResponse(part))
                        return false;
                    break;
                default:
                    return false;
            }
        }
        return isVehicles;
    }

    private bool ReadResponse(ReadOnlySpan<byte> response)
    {
        var pos = 0;
        while (pos < response.Length)
        {
            if (!Key(response, ref pos, out var field, out var wire))
                return false;
            switch (field, wire)
            {
                case (1, WireVarint):
                    if (!Varint(response, ref pos, out _))
                        return false;
                    break;
                case (2, WireLength):
                    if (!Text(response, ref pos, out _))
                        return false;
                    break;
                case (3, WireLength):
                    if (!Length(response, ref pos, out var obstacle) || !ReadObstacle(obstacle))
                        return false;
                    break;
                case (4, WireLength):
                    if (!Length(response, ref pos, out var entry) || !Entry(entry, out _, out _))
                        return false;
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    private bool ReadObstacle(ReadOnlySpan<byte> obstacle)
    {
        // The schema's defaults for what the obstacle leaves out; of a field given twice, the last counts.
        ReadOnlySpan<byte> id = default, type = default, plate = default;
        double lng = 0, lat = 0, hea = 0, spd = 0;
        long ts = 0;
        var predicted = false;
        var pos = 0;
        while (pos < obstacle.Length)
        {
            if (!Key(obstacle, ref pos, out var field, out var wire))
                return false;
            switch (field, wire)
            {
                case (1, WireLength):
                    if (!Text(obstacle, ref pos, out id))
                        return false;
                    break;
                case (2, WireLength):
                    if (!Text(obstacle, ref pos, out type))
                        return false;
                    break;
                case (3, WireVarint):
                    if (!Varint(obstacle, ref pos, out var t))
                        return false;
                    ts = (long)t;
                    break;
                case (4, WireLength):
                    if (!Text(obstacle, ref pos, out plate))
                        return false;
                    break;
                case (5 or 6 or 12, WireLength):
                    if (!Text(obstacle, ref pos, out _))
                        return false;
                    break;
                case (7, WireFixed64):
                    if (!Double(obstacle, ref pos, out lng))
                        return false;
                    break;
                case (8, WireFixed64):
                    if (!Double(obstacle, ref pos, out lat))
                        return false;
                    break;
                case (9, WireFixed64):
                    if (!Double(obstacle, ref pos, out _))
                        return false;
                    break;
                case (10, WireFixed64):
                    if (!Double(obstacle, ref pos, out hea))
                        return false;
                    break;
                case (11, WireFixed64):
                    if (!Double(obstacle, ref pos, out spd))
                        return false;
                    break;
                case (13, WireLength):
                    if (!Length(obstacle, ref pos, out var entry) || !Entry(entry, out var key, out var value))
                        return false;
                    // The last "source" entry says where the report comes from (see Attrs.Get).
                    if (key.SequenceEqual("source"u8))
                        predicted = value.SequenceEqual("257"u8);
                    break;
                default:
                    return false;
            }
        }
        var frame = Frame.Unplaced(Kept(id), ts, lng, lat, hea, spd, predicted);
        // The type code through the member's own table, its string kept like the others.
        _read.Add(new ObstacleIntake.Received(true, frame, Kept(plate), Member.ConvertType(Kept(type))));
        return true;
    }

    /// <summary>An attribute entry's key and value (empty when left out).</summary>
    private static bool Entry(ReadOnlySpan<byte> entry, out ReadOnlySpan<byte> key, out ReadOnlySpan<byte> value)
    {
        key = default;
        value = default;
        var pos = 0;
        while (pos < entry.Length)
        {
            if (!Key(entry, ref pos, out var field, out var wire) || wire != WireLength)
                return false;
            switch (field)
            {
                case 1:
                    if (!Text(entry, ref pos, out key))
                        return false;
                    break;
                case 2:
                    if (!Text(entry, ref pos, out value))
                        return false;
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>The string of valid UTF-8 bytes, from the table when seen before (found by its bytes, not decoded again).</summary>
    private string Kept(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
            return "";
        if (utf8.Length > MaxKeptLength)
            return Encoding.UTF8.GetString(utf8);
        var mask = _keys.Length - 1;
        var slot = HashOf(utf8) & mask;
        while (_keys[slot] is { } key)
        {
            if (utf8.SequenceEqual(key))
                return _values[slot]!;
            slot = (slot + 1) & mask;
        }
        if (2 * (_count + 1) > _keys.Length)
        {
            Rebuild(_count >= MaxKeptStrings ? _keys.Length : 2 * _keys.Length);
            return Kept(utf8);
        }
        _keys[slot] = utf8.ToArray();
        _count++;
        return _values[slot] = Encoding.UTF8.GetString(utf8);
    }

    /// <summary>The table at <paramref name="size"/> slots: the same strings in a larger one, or none once the table is full.</summary>
    private void Rebuild(int size)
    {
        var (keys, values) = (_keys, _values);
        _keys = new byte[size][];
        _values = new string[size];
        if (size == keys.Length)
        {
            _count = 0;
            return;
        }
        var mask = size - 1;
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] is not { } key)
                continue;
            var slot = HashOf(key) & mask;
            while (_keys[slot] is not null)
                slot = (slot + 1) & mask;
            _keys[slot] = key;
            _values[slot] = values[i];
        }
    }

    private static int HashOf(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }

    /// <summary>A field's key: its number and wire type. Keys beyond five bytes or number 0 are the generated parser's to judge.</summary>
    private static bool Key(ReadOnlySpan<byte> data, scoped ref int pos, out int field, out int wire)
    {
        field = wire = 0;
        if (!Varint32(data, ref pos, out var key) || key >> 3 == 0)
            return false;
        field = (int)(key >> 3);
        wire = (int)(key & 7);
        return true;
    }

    /// <summary>A length-delimited field's bytes, when its length is a plain positive varint that the data holds.</summary>
    private static bool Length(ReadOnlySpan<byte> data, scoped ref int pos, out ReadOnlySpan<byte> part)
    {
        part = default;
        if (!Varint32(data, ref pos, out var length) || length > int.MaxValue || length > (uint)(data.Length - pos))
            return false;
        part = data.Slice(pos, (int)length);
        pos += (int)length;
        return true;
    }

    /// <summary>A string field's bytes: the generated parser refuses a bad UTF-8 sequence, so such a packet is left to it.</summary>
    private static bool Text(ReadOnlySpan<byte> data, scoped ref int pos, out ReadOnlySpan<byte> text) =>
        Length(data, ref pos, out text) && Utf8.IsValid(text);

    private static bool Double(ReadOnlySpan<byte> data, scoped ref int pos, out double value)
    {
        value = 0;
        if (data.Length - pos < 8)
            return false;
        value = BinaryPrimitives.ReadDoubleLittleEndian(data.Slice(pos, 8));
        pos += 8;
        return true;
    }

    /// <summary>A varint of at most five bytes that fits 32 bits.</summary>
    private static bool Varint32(ReadOnlySpan<byte> data, scoped ref int pos, out uint value)
    {
        value = 0;
        var at = pos;
        if (!Varint(data, ref at, out var v) || at - pos > 5 || v > uint.MaxValue)
            return false;
        value = (uint)v;
        pos = at;
        return true;
    }

    /// <summary>A varint of at most ten bytes, its bits past 64 dropped as the generated parser drops them.</summary>
    private static bool Varint(ReadOnlySpan<byte> data, scoped ref int pos, out ulong value)
    {
        value = 0;
        for (var shift = 0; shift < 64 && pos < data.Length; shift += 7)
        {
            var b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return true;
        }
        return false;
    }
}
