using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Orvex.Engine;
using V2X;

namespace Orvex.Sim.Tests.V2X;

/// <summary>A client that stops reading: the server keeps only a few vehicle responses waiting for it, so what
/// it holds stays bounded however large the traffic, and the client finds the newest when it reads again.</summary>
public sealed class V2XBackPressureTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_client_that_stops_reading_has_vehicle_responses_skipped_not_queued()
    {
        var previous = ProgramHost.Current;
        new ProgramHost(new MemoryLogSink()).MakeCurrent();
        try
        {
            await using var server = new V2XServer(new V2XServerSettings { Port = 0, VehicleRateHz = 0, Ak = "a", Sk = "s" }, new MovingVehicleSource(count: 3000));
            var port = server.Start();
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = (int)Limit.TotalMilliseconds };
            client.ReceiveBufferSize = 64 * 1024;
            await client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            client.Send(BufferUtil.Frame(new MessageBody { Tag = "1", AuthRequest = new AuthRequest { Ak = "a", Sk = "s", ClientId = "c" } }.ToByteArray()));
            var cutter = new PacketCutter();
            Assert.Equal("5", Next(client, cutter).Tag);

            // The client reads nothing while the server is asked for far more responses than it keeps waiting.
            const int asked = 400;
            var sent = 0;
            for (var k = 0; k < asked; k++)
                sent += server.SendVehiclesNow();
            Assert.InRange(sent, V2XSession.MaxWaitingPackets, asked - 1);

            // Reading again, it gets every response that was sent, in order and none of the skipped ones.
            var sequences = new List<long>();
            while (sequences.Count < sent)
            {
                var message = Next(client, cutter);
                if (message.Tag == "3")
                    sequences.Add(long.Parse(Attrs.Get(message.VehicleResponse.Attrs, "seq")!, System.Globalization.CultureInfo.InvariantCulture));
            }
            Assert.Equal(sequences.Order(), sequences);
            Assert.Equal(1, server.SendVehiclesNow());
        }
        finally
        {
            previous.MakeCurrent();
        }
    }

    /// <summary>The next whole message on the socket (blocking reads, each within the limit).</summary>
    private static MessageBody Next(Socket socket, PacketCutter cutter)
    {
        var buffer = new byte[64 * 1024];
        while (true)
        {
            if (cutter.TryCut(out var payload))
                return MessageBody.Parser.ParseFrom(payload);
            var read = socket.Receive(buffer);
            Assert.True(read > 0, "the server closed the connection");
            cutter.Append(buffer.AsSpan(0, read));
        }
    }
}
