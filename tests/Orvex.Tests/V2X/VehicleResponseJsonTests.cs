/*
 * Pins down how VehicleResponseJson turns JSON into a VehicleResponse message. It has two entries:
 * ParseInjection takes the text of a whole envelope and needs its vehicleResponse member, while
 * Read takes an already parsed element that is the response itself. The tests hold both the
 * lenient side (letter case, unknown members, times quoted or bare) and the strict side, where a
 * value of the wrong kind ends in a JsonException.
 */
using System.Text.Json;
using V2X;

namespace Orvex.Tests.V2X;

public class VehicleResponseJsonTests
{
    private const string Injection = """
        {"tag":"3","vehicleResponse":{"repts":"1738921219544","dvcid":"G0094440051WJ0004","obstacle":[
          {"id":"G0094440051WJ0001202502071740079755070297","type":"3","ts":"1738921219541","plate":"粤A12345",
           "pcolor":"5","vcolor":"0","lng":113.2287018,"lat":23.0329687,"alt":9.162,"hea":345.64,"spd":84,"lane":"2",
           "attrs":{"source":"2"}},
          {"id":"G0094440051WJ0001202502071740087085070298","type":"3","ts":"1738921219541","plate":"粤B54321",
           "pcolor":"1","vcolor":"9","lng":113.2285527,"lat":23.0333047,"alt":9.092,"hea":346.64,"spd":100,"lane":"3",
           "attrs":{"source":"2"}}]}}
        """;

    [Fact]
    public void The_injection_sample_maps_every_field()
    {
        var response = VehicleResponseJson.ParseInjection(Injection);

        Assert.Equal(1738921219544, response.Repts);
        Assert.Equal("G0094440051WJ0004", response.Dvcid);
        Assert.Equal(2, response.Obstacle.Count);
        var first = response.Obstacle[0];
        Assert.Equal(
            ("G0094440051WJ0001202502071740079755070297", "3", 1738921219541L, "粤A12345", "5", "0"),
            (first.Id, first.Type, first.Ts, first.Plate, first.Pcolor, first.Vcolor));
        Assert.Equal((113.2287018, 23.0329687, 9.162, 345.64, 84d, "2"), (first.Lng, first.Lat, first.Alt, first.Hea, first.Spd, first.Lane));
        Assert.Equal("2", Attrs.Get(first.Attrs, "source"));
        Assert.Equal(100, response.Obstacle[1].Spd);
    }

    /// <summary>
    /// Repts has to come out as 5 in each case, quoted or bare. In the last one a null comes first
    /// and the later 5 counts, and "Speed":"fast" passes because the kind of an unknown member is
    /// not checked.
    /// </summary>
    [Theory]
    [InlineData("""{"REPTS":"5"}""")]
    [InlineData("""{"repts":5}""")]
    [InlineData("""{"Repts":5,"speed":3,"unknown":{"deep":[1,2]}}""")]
    [InlineData("""{"repts":null,"repts":5,"obstacle":[{"SPD":1,"Speed":"fast"}]}""")]
    public void Names_match_without_case_and_unknown_members_are_ignored(string json)
    {
        // The document has to live until Read returns, since its elements cannot be read once it
        // is disposed.
        using var document = JsonDocument.Parse(json);
        var response = VehicleResponseJson.Read(document.RootElement);
        Assert.Equal(5, response.Repts);
    }

    /// <summary>
    /// Leniency about quotes is not general: repts takes "5", but lng refuses "113.2" and type
    /// refuses a bare 3.
    /// </summary>
    [Theory]
    [InlineData("""{"repts":"5x"}""", "repts")]
    [InlineData("""{"repts":5.5}""", "repts")]
    [InlineData("""{"obstacle":{}}""", "obstacle")]
    [InlineData("""{"obstacle":[{"lng":"113.2"}]}""", "lng")]
    [InlineData("""{"obstacle":[{"type":3}]}""", "type")]
    [InlineData("""{"obstacle":[{"attrs":{"source":2}}]}""", "source")]
    public void A_value_of_the_wrong_kind_is_a_clear_error(string json, string member)
    {
        using var document = JsonDocument.Parse(json);
        var error = Assert.Throws<JsonException>(() => VehicleResponseJson.Read(document.RootElement));
        // The quotes are part of the searched text, so the message must name the innermost member
        // in quotes: for {"attrs":{"source":2}} that is "source".
        Assert.Contains($"\"{member}\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_injection_without_a_vehicle_response_is_an_error() =>
        Assert.Throws<JsonException>(() => VehicleResponseJson.ParseInjection("""{"tag":"3"}"""));
}
