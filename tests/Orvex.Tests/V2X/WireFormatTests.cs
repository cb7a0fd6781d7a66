/*
 * Compares what Google.Protobuf writes and reads for MessageBody with what protoc does, because
 * our own writer and parser could share a mistake in a field number or type and still agree with
 * each other. Sample gives each message twice, as an object and as protobuf text, under a name
 * that MessageTypes feeds to two theories: one compares the bytes, the other passes messages
 * through protoc in both directions. The remaining tests look at the field numbers of a location
 * request and at the rounding of its coordinates.
 */
using Google.Protobuf;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;
using EventInfo = V2X.EventResponse.Types.EventInfo;

namespace Orvex.Tests.V2X;

/// <summary>Our messages against protoc, an independent implementation of the wire format.</summary>
public class WireFormatTests
{
    /// <summary>Each message type as we build it and as protoc's text format writes it.</summary>
    private static (MessageBody Message, string Text) Sample(string name) => name switch
    {
        "auth request" => (
            new MessageBody { Tag = "1", AuthRequest = new AuthRequest { Ak = "ak-1", Sk = "", ClientId = "device-42" } },
            """tag: "1" authRequest { ak: "ak-1" sk: "" client_id: "device-42" }"""),
        "location request" => (
            new MessageBody
            {
                Tag = "2",
                LocationRequest = new LocationRequest
                {
                    Ts = 1738921219541, Lng = Rounding.ToSevenDecimals(113.22870185), Lat = Rounding.ToSevenDecimals(23.03296874),
                    Alt = 35.5, Hea = 0, Spd = 0, Type = 1,
                },
            },
            """tag: "2" locationRequest { ts: 1738921219541 lng: 113.2287018 lat: 23.0329687 alt: 35.5 hea: 0 spd: 0 type: 1 }"""),
        "vehicle response" => (
            new MessageBody
            {
                Tag = "3",
                VehicleResponse = new VehicleResponse
                {
                    Repts = 1738921219544, Dvcid = "G0094440051WJ0004",
                    Obstacle =
                    {
                        new Obstacle
                        {
                            // Attrs takes entry messages with a key and a value, and the text
                            // below writes them the same way. The second obstacle leaves Plate,
                            // Pcolor, Vcolor, Alt and Lane unset, and its text omits them, whereas
                            // its Hea and Spd are set to 0 and stand in the text as zeros. Object
                            // and text must agree on that difference, or the byte comparison
                            // fails.
                            Id = "G0094440051WJ0001202502071740079755070297", Type = "3", Ts = 1738921219541, Plate = "粤A12345",
                            Pcolor = "5", Vcolor = "0", Lng = 113.2287018, Lat = 23.0329687, Alt = 9.162, Hea = 345.64, Spd = 84,
                            Lane = "2", Attrs = { new Obstacle.Types.AttrsEntry { Key = "source", Value = "2" } },
                        },
                        new Obstacle { Id = "b", Type = "10", Ts = -1, Lng = -0.5, Lat = 1e-7, Hea = 0, Spd = 0 },
                    },
                    Attrs = { new VehicleResponse.Types.AttrsEntry { Key = "k", Value = "v" } },
                },
            },
            """
            tag: "3"
            vehicleResponse {
              repts: 1738921219544 dvcid: "G0094440051WJ0004"
              obstacle {
                id: "G0094440051WJ0001202502071740079755070297" type: "3" ts: 1738921219541 plate: "粤A12345"
                pcolor: "5" vcolor: "0" lng: 113.2287018 lat: 23.0329687 alt: 9.162 hea: 345.64 spd: 84 lane: "2"
                attrs { key: "source" value: "2" }
              }
              obstacle { id: "b" type: "10" ts: -1 lng: -0.5 lat: 1e-07 hea: 0 spd: 0 }
              attrs { key: "k" value: "v" }
            }
            """),
        "event response" => (
            new MessageBody
            {
                Tag = "4",
                EventResponse = new EventResponse
                {
                    Repts = 5,
                    EventInfo =
                    {
                        new EventInfo
                        {
                            // EndTime and the entry's Value are set to empty strings on purpose,
                            // and the text spells them out as "" too, so both encoders must treat
                            // an empty string that was set alike. The Chinese name brings in
                            // characters of several UTF-8 bytes, whose length prefix counts bytes
                            // and not characters.
                            Id = "e1", EventType = "7", EventName = "拥堵", StartTime = "2025-02-07 17:40:07", EndTime = "",
                            Lng = 113.2285527, Lat = 23.0333047, Alt = 1.5, Stake = "K12+300", Status = "1", Lane = "3",
                            Attrs = { new EventInfo.Types.AttrsEntry { Key = "a", Value = "" } },
                        },
                    },
                    Attrs = { new EventResponse.Types.AttrsEntry { Key = "x", Value = "y" } },
                },
            },
            """
            tag: "4"
            eventResponse {
              repts: 5
              eventInfo {
                id: "e1" event_type: "7" event_name: "拥堵" start_time: "2025-02-07 17:40:07" end_time: ""
                lng: 113.2285527 lat: 23.0333047 alt: 1.5 stake: "K12+300" status: "1" lane: "3"
                attrs { key: "a" value: "" }
              }
              attrs { key: "x" value: "y" }
            }
            """),
        "auth response" => (
            new MessageBody { Tag = "5", AuthResponse = new AuthResponse { Code = -401, Msg = "refused" } },
            """tag: "5" authResponse { code: -401 msg: "refused" }"""),
        "ping request" => (
            new MessageBody { Tag = "6", PingRequest = new PingRequest { Ts = 1738921219541 } },
            """tag: "6" pingRequest { ts: 1738921219541 }"""),
        "pong response" => (
            new MessageBody { Tag = "7", PongResponse = new PongResponse { Ts = 0 } },
            """tag: "7" pongResponse { ts: 0 }"""),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// A name must stand both here and in Sample. One that Sample lacks throws
    /// ArgumentOutOfRangeException; a sample that is not listed here is simply not tested.
    /// </summary>
    public static TheoryData<string> MessageTypes =>
        ["auth request", "location request", "vehicle response", "event response", "auth response", "ping request", "pong response"];

    /// <summary>
    /// Stricter than the format requires: parsers accept fields in any order, so different bytes
    /// can carry the same message. Equal bytes also fix the order of the fields and which zero or
    /// empty values are written.
    /// </summary>
    [Theory]
    [MemberData(nameof(MessageTypes))]
    public async Task Our_encoding_is_byte_for_byte_protocs(string name)
    {
        var (message, text) = Sample(name);

        var ours = message.ToByteArray();
        var theirs = await Protoc.EncodeAsync("v2x.MessageBody", text);

        // Hex strings make a mismatch readable in the failure message.
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours));
    }

    [Theory]
    [MemberData(nameof(MessageTypes))]
    public async Task Protoc_reads_ours_and_we_read_protocs(string name)
    {
        var (message, text) = Sample(name);

        // Our bytes become text and then bytes again, all by protoc, before we parse them. If
        // protoc understood a field differently from us, the message would come back changed or
        // the encoding would fail.
        var decodedByProtoc = await Protoc.DecodeAsync("v2x.MessageBody", message.ToByteArray());
        var reencoded = await Protoc.EncodeAsync("v2x.MessageBody", decodedByProtoc);
        Assert.Equal(message, MessageBody.Parser.ParseFrom(reencoded));

        // The other direction starts from the handwritten text, so our writer has no part in these
        // bytes.
        var fromProtoc = MessageBody.Parser.ParseFrom(await Protoc.EncodeAsync("v2x.MessageBody", text));
        Assert.Equal(message, fromProtoc);
    }

    [Fact]
    public async Task A_location_request_carries_fields_1_to_6_and_8_and_never_7()
    {
        // Hea and Spd are set to 0 on purpose: the expected list has seven numbers for seven
        // assigned members, so a zero that was set must still go on the wire.
        var request = new LocationRequest { Ts = 1000, Lng = 113.2287018, Lat = 23.0329687, Alt = 35.5, Hea = 0, Spd = 0, Type = 2 };

        var raw = await Protoc.DecodeRawAsync(request.ToByteArray());
        // Without a schema protoc prints each plain field as "number: value", so the text before
        // the first colon is the field number. This works only while the message has no nested
        // ones: their lines have no colon, IndexOf would give -1 and the slice would throw.
        var fields = raw.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => int.Parse(line[..line.IndexOf(':', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();

        Assert.Equal([1, 2, 3, 4, 5, 6, 8], fields);
        // Raw output shows numbers but no names. Decoding with the schema ties the values to alt,
        // hea and spd, and as protoc leaves unset fields out of its text, "hea: 0" proves that the
        // field was present.
        var decoded = await Protoc.DecodeAsync("v2x.LocationRequest", request.ToByteArray());
        Assert.Contains("alt: 35.5", decoded, StringComparison.Ordinal);
        Assert.Contains("hea: 0", decoded, StringComparison.Ordinal);
        Assert.Contains("spd: 0", decoded, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the first two cases the eighth decimal is a 5 and the tie goes to the even seventh digit:
    /// ...0185 stays at 8, ...0175 goes up from 7 to 8. In the third, ...0195 goes up from 9 and
    /// carries to 113.228702. These decimals have no exact double, so rounding the binary value
    /// itself could miss the tie. The comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(113.22870185, 113.2287018)]
    [InlineData(113.22870175, 113.2287018)]
    [InlineData(113.22870195, 113.228702)]
    [InlineData(-113.22870185, -113.2287018)]
    [InlineData(23.03296874, 23.0329687)]
    public void Positions_round_to_seven_decimals_with_ties_to_even(double degrees, double expected) =>
        Assert.Equal(expected, Rounding.ToSevenDecimals(degrees));
}
