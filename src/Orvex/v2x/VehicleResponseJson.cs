using System.Globalization;
using System.Text.Json;
using Google.Protobuf.Collections;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace V2X;

/// <summary>
/// Maps the JSON form of a vehicle response onto a <see cref="VehicleResponse"/> by member name, the
/// way a general object mapper does (not the Protocol Buffers JSON format): names match without
/// regard to case, unknown members are ignored, int64 fields take a string of digits or a number,
/// double fields take numbers, a map is an object of strings and a null member stays unset.
/// Stateless; any thread.
/// </summary>
public static class VehicleResponseJson
{
    /// <summary>Maps the object under "vehicleResponse" of an injected message such as {"tag":"3","vehicleResponse":{…}}.</summary>
    /// <exception cref="JsonException">The text is not JSON, the member is missing, or a value has the wrong kind.</exception>
    public static VehicleResponse ParseInjection(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("The injected message must be a JSON object.");
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (Is(member, "vehicleResponse"))
                return Read(member.Value);
        }
        throw new JsonException("The injected message has no \"vehicleResponse\" member.");
    }

    /// <summary>Maps one JSON object onto a vehicle response.</summary>
    /// <exception cref="JsonException">A value has the wrong kind.</exception>
    public static VehicleResponse Read(JsonElement element)
    {
        RequireObject(element, "vehicleResponse");
        var response = new VehicleResponse();
        foreach (var member in element.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.Null)
                continue;
            if (Is(member, "repts"))
                response.Repts = ReadInt64(member);
            else if (Is(member, "dvcid"))
                response.Dvcid = ReadString(member);
            else if (Is(member, "obstacle"))
                ReadObstacles(member, response.Obstacle);
            else if (Is(member, "attrs"))
                ReadAttrs(member, response.Attrs, (k, v) => new VehicleResponse.Types.AttrsEntry { Key = k, Value = v });
        }
        return response;
    }

    private static void ReadObstacles(JsonProperty member, RepeatedField<Obstacle> list)
    {
        if (member.Value.ValueKind != JsonValueKind.Array)
            throw WrongKind(member, "an array of objects");
        foreach (var item in member.Value.EnumerateArray())
            list.Add(ReadObstacle(item));
    }

    private static Obstacle ReadObstacle(JsonElement element)
    {
        RequireObject(element, "obstacle");
        var o = new Obstacle();
        foreach (var member in element.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.Null)
                continue;
            switch (member.Name.ToLowerInvariant())
            {
                case "id": o.Id = ReadString(member); break;
                case "type": o.Type = ReadString(member); break;
                case "ts": o.Ts = ReadInt64(member); break;
                case "plate": o.Plate = ReadString(member); break;
                case "pcolor": o.Pcolor = ReadString(member); break;
                case "vcolor": o.Vcolor = ReadString(member); break;
                case "lng": o.Lng = ReadDouble(member); break;
                case "lat": o.Lat = ReadDouble(member); break;
                case "alt": o.Alt = ReadDouble(member); break;
                case "hea": o.Hea = ReadDouble(member); break;
                case "spd": o.Spd = ReadDouble(member); break;
                case "lane": o.Lane = ReadString(member); break;
                case "attrs":
                    ReadAttrs(member, o.Attrs, (k, v) => new Obstacle.Types.AttrsEntry { Key = k, Value = v });
                    break;
            }
        }
        return o;
    }

    private static void ReadAttrs<T>(JsonProperty member, RepeatedField<T> list, Func<string, string, T> entry)
    {
        if (member.Value.ValueKind != JsonValueKind.Object)
            throw WrongKind(member, "an object of strings");
        foreach (var pair in member.Value.EnumerateObject())
        {
            if (pair.Value.ValueKind != JsonValueKind.String)
                throw WrongKind(pair, "a string");
            list.Add(entry(pair.Name, pair.Value.GetString()!));
        }
    }

    private static long ReadInt64(JsonProperty member)
    {
        var value = member.Value;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
            return number;
        if (value.ValueKind == JsonValueKind.String
            && long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
            return number;
        throw WrongKind(member, "an integer or a string of decimal digits");
    }

    private static double ReadDouble(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.Number ? member.Value.GetDouble() : throw WrongKind(member, "a number");

    private static string ReadString(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : throw WrongKind(member, "a string");

    private static bool Is(JsonProperty member, string name) =>
        string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase);

    private static void RequireObject(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new JsonException($"A {what} must be a JSON object, not {element.ValueKind}.");
    }

    private static JsonException WrongKind(JsonProperty member, string expected) =>
        new($"Member \"{member.Name}\" must be {expected}, not {member.Value.ValueKind}.");
}
