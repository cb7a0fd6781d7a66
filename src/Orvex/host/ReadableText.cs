using System.Text.Json.Nodes;

namespace Orvex;

/// <summary>
/// Whether every text of a parsed host message can be read. The JSON reader keeps escapes such as
/// <c>\udFFD</c> (half of a surrogate pair) until a text is first read, and then throws; a message
/// is checked whole before any handler sees it, so such a text is refused like any other bad value.
/// </summary>
internal static class ReadableText
{
    /// <summary>Reads every member name and text value under <paramref name="node"/>.</summary>
    /// <exception cref="FormatException">A name or value holds an escape that is no text (a lone surrogate).</exception>
    public static void Check(JsonNode? node)
    {
        try
        {
            Walk(node);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"The message holds text that cannot be read: {e.Message}", e);
        }
    }

    private static void Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, value) in obj)
                    Walk(value);
                break;
            case JsonArray array:
                foreach (var item in array)
                    Walk(item);
                break;
            case JsonValue value when value.GetValueKind() == System.Text.Json.JsonValueKind.String:
                _ = value.GetValue<string>();
                break;
        }
    }
}
