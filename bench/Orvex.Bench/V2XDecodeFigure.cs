/*
 * Measures how fast a serialized vehicle response is parsed back into objects. Sample builds the
 * message and Run serializes it once, so only parsing falls inside the timed loop. Measure runs
 * twice on the same bytes: a short pass whose result is dropped, to warm up the code, then the
 * pass that is reported.
 */
using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Bench;

/// <summary>
/// Decoding of vehicle responses as they arrive: a <see cref="MessageBody"/> with tag "3" holding
/// 500 realistic obstacles. Prints "v2x_decode: obstacles_per_s=X mb_per_s=Y" (MB = 10^6 bytes).
/// </summary>
public sealed class V2XDecodeFigure : ISummaryFigure
{
    private const int Obstacles = 500;

    public int Order => 11;

    public IEnumerable<string> Run()
    {
        var bytes = Sample().ToByteArray();

        Measure(bytes, TimeSpan.FromMilliseconds(300));
        var (iterations, seconds) = Measure(bytes, TimeSpan.FromSeconds(1.5));

        // Both rates come from the same pass: 1,000 iterations in 1.5 s would be 500,000
        // obstacles, or 333,333 per second.
        yield return string.Create(CultureInfo.InvariantCulture,
            $"v2x_decode: obstacles_per_s={iterations * Obstacles / seconds:F0} mb_per_s={iterations * bytes.Length / seconds / 1e6:F1}");
    }

    private static (long Iterations, double Seconds) Measure(byte[] bytes, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        long iterations = 0, check = 0;
        while (clock.Elapsed < duration)
        {
            // Parsing in batches of 16 keeps clock reads rare. The last batch may run past the
            // duration, so the time actually elapsed is returned, not the one asked for.
            for (var i = 0; i < 16; i++)
                check += MessageBody.Parser.ParseFrom(bytes).VehicleResponse.Obstacle.Count;
            iterations += 16;
        }
        // The summed counts prove that each parse gave 500 obstacles on average, and they keep the
        // parsed results in use.
        if (check != iterations * Obstacles)
            throw new InvalidOperationException("The sample did not decode to its obstacles.");
        return (iterations, clock.Elapsed.TotalSeconds);
    }

    internal static MessageBody Sample()
    {
        // The fixed seed gives the same values on every run. Adding or reordering random calls
        // below changes the data, and with it possibly the message size.
        var random = new Random(7);
        var response = new VehicleResponse { Repts = 1738921219544, Dvcid = "G0094440051WJ0004" };
        for (var i = 0; i < Obstacles; i++)
        {
            response.Obstacle.Add(new Obstacle
            {
                Id = string.Create(CultureInfo.InvariantCulture, $"G0094440051WJ000120250207174007{9755070297L + i:D10}"),
                Type = (3 + i % 9).ToString(CultureInfo.InvariantCulture),
                Ts = 1738921219541 + i,
                Plate = string.Create(CultureInfo.InvariantCulture, $"粤A{random.Next(10000, 99999)}"),
                Pcolor = (i % 6).ToString(CultureInfo.InvariantCulture),
                Vcolor = (i % 10).ToString(CultureInfo.InvariantCulture),
                Lng = 113.2287018 + random.NextDouble() * 0.01,
                Lat = 23.0329687 + random.NextDouble() * 0.01,
                Alt = 9.162,
                Hea = random.NextDouble() * 360,
                Spd = random.Next(0, 120),
                Lane = (1 + i % 4).ToString(CultureInfo.InvariantCulture),
                Attrs = { new Obstacle.Types.AttrsEntry { Key = "source", Value = "2" } },
            });
        }
        // The tag and the response field are set together, as Measure reads VehicleResponse
        // without looking at the tag.
        return new MessageBody { Tag = "3", VehicleResponse = response };
    }
}
