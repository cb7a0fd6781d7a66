/*
 * Holds one ready-made JSON message as a compile-time constant, so there is no state or call
 * order, and each use yields the same ids, positions and times.
 */
namespace Orvex;

/// <summary>The fixed vehicle response the operator can inject (topic "on_test_flow") to check the scene without a server.</summary>
internal static class TrafficFlowSample
{
    /// <summary>
    /// Keep the quoting when editing: repts, ts, type and lane are JSON strings, while lng, lat,
    /// alt, hea and spd are bare numbers, and a type-strict parser tells them apart. Both obstacles
    /// share ts 1738921219541, which is 3 below repts. The raw literal strips the closing
    /// delimiter's indentation from every line, so a non-blank line indented less than that won't
    /// compile.
    /// </summary>
    public const string Json = """
        {
          "tag": "3",
          "vehicleResponse": {
            "repts": "1738921219544",
            "dvcid": "G0094440051WJ0004",
            "obstacle": [
              {
                "id": "G0094440051WJ0001202502071740079755070297",
                "type": "3",
                "ts": "1738921219541",
                "plate": "粤A7S2K1",
                "pcolor": "5",
                "vcolor": "0",
                "lng": 113.2287018,
                "lat": 23.0329687,
                "alt": 9.162,
                "hea": 345.64,
                "spd": 84,
                "lane": "2",
                "attrs": { "source": "2" }
              },
              {
                "id": "G0094440051WJ0001202502071740087085070298",
                "type": "3",
                "ts": "1738921219541",
                "plate": "粤B3M9Q6",
                "pcolor": "1",
                "vcolor": "9",
                "lng": 113.2285527,
                "lat": 23.0333047,
                "alt": 9.092,
                "hea": 346.64,
                "spd": 100,
                "lane": "3",
                "attrs": { "source": "2" }
              }
            ]
          }
        }
        """;
}
