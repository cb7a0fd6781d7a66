using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvex;

/// <summary>Reading values out of host message objects. Stateless; any thread.</summary>
internal static class MessageValues
{
    /// <summary>The member as a double: a JSON number, or a string holding a finite one (invariant culture; "NaN" and "Infinity" are no position).</summary>
    /// <exception cref="KeyNotFoundException">The member is missing or null.</exception>
    /// <exception cref="FormatException">The member is not a number.</exception>
    public static double Number(JsonObject message, string key)
    {
        if (!message.TryGetPropertyValue(key, out var node) || node is null)
            throw new KeyNotFoundException($"The message has no \"{key}\".");
        if (node is JsonValue value)
        {
            switch (value.GetValueKind())
            {
                case JsonValueKind.Number:
                    return value.GetValue<double>();
                case JsonValueKind.String when double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                    && double.IsFinite(parsed):
                    return parsed;
            }
        }
        throw new FormatException($"\"{key}\" is not a number: {node.ToJsonString()}");
    }

    /// <summary>The member as a number within [min, max]; one beyond is refused, naming the key and the range.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The number lies outside the range.</exception>
    public static double NumberWithin(JsonObject message, string key, double min, double max)
    {
        var number = Number(message, key);
        if (!(number >= min && number <= max))
        {
            throw new ArgumentOutOfRangeException(key, string.Create(CultureInfo.InvariantCulture,
                $"\"{key}\" is {number}, outside {min}..{max}."));
        }
        return number;
    }

    /// <summary>The member as a number clamped into [min, max] (a number of any size comes in range).</summary>
    public static float NumberClamped(JsonObject message, string key, float min, float max) =>
        (float)Math.Clamp(Number(message, key), Math.Min(min, max), max);

    /// <summary>The member as a JSON boolean (true or false, nothing else).</summary>
    /// <exception cref="KeyNotFoundException">The member is missing or null.</exception>
    /// <exception cref="FormatException">The member is not a boolean.</exception>
    public static bool Boolean(JsonObject message, string key)
    {
        if (!message.TryGetPropertyValue(key, out var node) || node is null)
            throw new KeyNotFoundException($"The message has no \"{key}\".");
        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{key}\" is not a boolean: {node.ToJsonString()}"),
        };
    }

    public static bool Has(JsonObject message, string key) =>
        message.TryGetPropertyValue(key, out var node) && node is not null;
}
