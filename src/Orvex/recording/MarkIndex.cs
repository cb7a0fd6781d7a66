using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvex.Mcap;

namespace Orvex.Recording;

/// <summary>
/// How marks are kept in a recording. While recording, each mark is one JSON message on
/// <see cref="Topic"/> (log time: when its end became known). A finished file also holds every mark
/// in one metadata record named <see cref="MetadataName"/>, which the summary's metadata index finds:
/// the counts under "events", "conflicts" and "gaps", and the marks as one JSON array under "marks".
/// One mark in JSON: {"kind":"event"|"conflict"|"gap","start_ns":…,"end_ns":…,"label":…} with "code"
/// (an event's type), "subject" (an event's id, a conflict's "A|B") and "ttc" (seconds) when it has them.
/// </summary>
public static class MarkIndex
{
    public const string Topic = "/orvex/marks";
    public const string MetadataName = "orvex.marks";
    public const string MarksKey = "marks";

    /// <summary>The metadata of a finished file's marks.</summary>
    public static Dictionary<string, string> ToMetadata(IReadOnlyList<Mark> marks)
    {
        ArgumentNullException.ThrowIfNull(marks);
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var m in marks)
                Write(json, m);
            json.WriteEndArray();
        }
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["events"] = Count(marks, MarkKind.Event),
            ["conflicts"] = Count(marks, MarkKind.Conflict),
            ["gaps"] = Count(marks, MarkKind.Gap),
            [MarksKey] = Encoding.UTF8.GetString(buffer.ToArray()),
        };

        static string Count(IReadOnlyList<Mark> marks, MarkKind kind) =>
            marks.Count(m => m.Kind == kind).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The marks of a metadata record made by <see cref="ToMetadata"/>.</summary>
    /// <exception cref="McapFormatException">The record holds no marks, or they do not read.</exception>
    public static List<Mark> FromMetadata(IReadOnlyDictionary<string, string> metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        if (!metadata.TryGetValue(MarksKey, out var text))
            throw new McapFormatException($"The {MetadataName} record has no \"{MarksKey}\".");
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new McapFormatException($"The {MetadataName} record's \"{MarksKey}\" is not a JSON array.");
            var marks = new List<Mark>(doc.RootElement.GetArrayLength());
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (Read(e) is { } m)
                    marks.Add(m);
            }
            return marks;
        }
        catch (JsonException e)
        {
            throw new McapFormatException($"The {MetadataName} record's marks do not read: {e.Message}", e);
        }
    }

    /// <summary>One mark as the JSON of a marks message.</summary>
    public static byte[] ToMessage(in Mark mark)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
            Write(json, mark);
        return buffer.ToArray();
    }

    /// <summary>The mark of a marks message; none for one that does not read (a file of another version, a damaged one).</summary>
    public static Mark? FromMessage(ReadOnlySpan<byte> data)
    {
        try
        {
            var reader = new Utf8JsonReader(data);
            using var doc = JsonDocument.ParseValue(ref reader);
            return Read(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Write(Utf8JsonWriter json, in Mark m)
    {
        json.WriteStartObject();
        json.WriteString("kind", m.Kind switch { MarkKind.Event => "event", MarkKind.Conflict => "conflict", _ => "gap" });
        json.WriteNumber("start_ns", m.StartNs);
        json.WriteNumber("end_ns", m.EndNs);
        json.WriteString("label", m.Label);
        if (m.Code is not null)
            json.WriteString("code", m.Code);
        if (m.Subject is not null)
            json.WriteString("subject", m.Subject);
        if (float.IsFinite(m.Ttc))
            json.WriteNumber("ttc", Math.Round(m.Ttc, 3));
        json.WriteEndObject();
    }

    private static Mark? Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("kind", out var kindValue) || kindValue.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("start_ns", out var start) || start.ValueKind != JsonValueKind.Number || !start.TryGetInt64(out var startNs)
            || !e.TryGetProperty("end_ns", out var end) || end.ValueKind != JsonValueKind.Number || !end.TryGetInt64(out var endNs))
        {
            return null;
        }
        MarkKind? kind = kindValue.GetString() switch
        {
            "event" => MarkKind.Event,
            "conflict" => MarkKind.Conflict,
            "gap" => MarkKind.Gap,
            _ => null,
        };
        if (kind is null || endNs < startNs)
            return null;
        return new Mark(kind.Value, startNs, endNs, Text(e, "label") ?? "", Text(e, "code"), Text(e, "subject"),
            e.TryGetProperty("ttc", out var ttc) && ttc.ValueKind == JsonValueKind.Number && ttc.TryGetDouble(out var t) ? (float)t : float.NaN);

        static string? Text(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }
}
