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

    public static bool Has(JsonObject message, string key) =>
        message.TryGetPropertyValue(key, out var node) && node is not null;
}
