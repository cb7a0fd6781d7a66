using System.Globalization;

namespace Orvex.VectorMap.Mvt;

/// <summary>The type a property value was encoded with.</summary>
public enum VectorTileValueType
{
    /// <summary>No value field at all; only seen when decoding without validation.</summary>
    None,
    String,
    Float,
    Double,
    Int,
    UInt,
    SInt,
    Bool,
}

/// <summary>
/// A property value of a layer, keeping the type it was encoded with: an integer stays an integer,
/// a single float stays a single float.
/// </summary>
public readonly struct VectorTileValue : IEquatable<VectorTileValue>
{
    private readonly string? _string;
    private readonly double _real;
    private readonly long _integer;

    private VectorTileValue(VectorTileValueType type, string? text, double real, long integer)
    {
        Type = type;
        _string = text;
        _real = real;
        _integer = integer;
    }

    public VectorTileValueType Type { get; }

    public static VectorTileValue FromString(string value) => new(VectorTileValueType.String, value, 0, 0);

    public static VectorTileValue FromFloat(float value) => new(VectorTileValueType.Float, null, value, 0);

    public static VectorTileValue FromDouble(double value) => new(VectorTileValueType.Double, null, value, 0);

    public static VectorTileValue FromInt(long value) => new(VectorTileValueType.Int, null, 0, value);

    public static VectorTileValue FromUInt(ulong value) => new(VectorTileValueType.UInt, null, 0, unchecked((long)value));

    public static VectorTileValue FromSInt(long value) => new(VectorTileValueType.SInt, null, 0, value);

    public static VectorTileValue FromBool(bool value) => new(VectorTileValueType.Bool, null, 0, value ? 1 : 0);

    /// <summary>The value of the first value field present, in field order (a valid value has exactly one).</summary>
    public static VectorTileValue From(Tile.Types.Value value) =>
        value.HasStringValue ? FromString(value.StringValue)
        : value.HasFloatValue ? FromFloat(value.FloatValue)
        : value.HasDoubleValue ? FromDouble(value.DoubleValue)
        : value.HasIntValue ? FromInt(value.IntValue)
        : value.HasUintValue ? FromUInt(value.UintValue)
        : value.HasSintValue ? FromSInt(value.SintValue)
        : value.HasBoolValue ? FromBool(value.BoolValue)
        : default;

    public string StringValue => Type == VectorTileValueType.String ? _string! : throw WrongType(VectorTileValueType.String);

    public float FloatValue => Type == VectorTileValueType.Float ? (float)_real : throw WrongType(VectorTileValueType.Float);

    public double DoubleValue => Type == VectorTileValueType.Double ? _real : throw WrongType(VectorTileValueType.Double);

    public long IntValue => Type == VectorTileValueType.Int ? _integer : throw WrongType(VectorTileValueType.Int);

    public ulong UIntValue => Type == VectorTileValueType.UInt ? unchecked((ulong)_integer) : throw WrongType(VectorTileValueType.UInt);

    public long SIntValue => Type == VectorTileValueType.SInt ? _integer : throw WrongType(VectorTileValueType.SInt);

    public bool BoolValue => Type == VectorTileValueType.Bool ? _integer != 0 : throw WrongType(VectorTileValueType.Bool);

    /// <summary>True for the five numeric types (float, double, int, uint, sint).</summary>
    public bool IsNumber => Type is VectorTileValueType.Float or VectorTileValueType.Double
        or VectorTileValueType.Int or VectorTileValueType.UInt or VectorTileValueType.SInt;

    /// <summary>The value as a double when it is of a numeric type; false for text, booleans and none.</summary>
    public bool TryGetNumber(out double number)
    {
        switch (Type)
        {
            case VectorTileValueType.Float:
            case VectorTileValueType.Double:
                number = _real;
                return true;
            case VectorTileValueType.Int:
            case VectorTileValueType.SInt:
                number = _integer;
                return true;
            case VectorTileValueType.UInt:
                number = unchecked((ulong)_integer);
                return true;
            default:
                number = 0;
                return false;
        }
    }

    /// <summary>The value boxed as its own CLR type (string, float, double, long, ulong, bool), or null for none.</summary>
    public object? ToObject() => Type switch
    {
        VectorTileValueType.String => _string,
        VectorTileValueType.Float => (float)_real,
        VectorTileValueType.Double => _real,
        VectorTileValueType.Int or VectorTileValueType.SInt => _integer,
        VectorTileValueType.UInt => unchecked((ulong)_integer),
        VectorTileValueType.Bool => _integer != 0,
        _ => null,
    };

    /// <summary>The value as a message of the tile schema, for encoders.</summary>
    public Tile.Types.Value ToMessage()
    {
        var message = new Tile.Types.Value();
        switch (Type)
        {
            case VectorTileValueType.String: message.StringValue = _string; break;
            case VectorTileValueType.Float: message.FloatValue = (float)_real; break;
            case VectorTileValueType.Double: message.DoubleValue = _real; break;
            case VectorTileValueType.Int: message.IntValue = _integer; break;
            case VectorTileValueType.UInt: message.UintValue = unchecked((ulong)_integer); break;
            case VectorTileValueType.SInt: message.SintValue = _integer; break;
            case VectorTileValueType.Bool: message.BoolValue = _integer != 0; break;
        }
        return message;
    }

    public bool Equals(VectorTileValue other) =>
        Type == other.Type && string.Equals(_string, other._string, StringComparison.Ordinal)
        && _real.Equals(other._real) && _integer == other._integer;

    public override bool Equals(object? obj) => obj is VectorTileValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Type, _string, _real, _integer);

    public static bool operator ==(VectorTileValue left, VectorTileValue right) => left.Equals(right);

    public static bool operator !=(VectorTileValue left, VectorTileValue right) => !left.Equals(right);

    public override string ToString() =>
        Type == VectorTileValueType.None ? "none" : Convert.ToString(ToObject(), CultureInfo.InvariantCulture)!;

    private InvalidOperationException WrongType(VectorTileValueType asked) =>
        new($"The value is of type {Type}, not {asked}.");
}
