using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Orvex.Mcap;
using Orvex.Recording;

namespace Orvex.Sim;

/// <summary>
/// "replay FILE.mcap": serves a recording as a V2X server on 127.0.0.1 until interrupted. The
/// credential pair comes from the environment (ORVEX_V2X_AK, ORVEX_V2X_SK), falling back to the demo pair.
/// </summary>
public sealed class ReplayCommand : ISimCommand
{
    private static readonly TimeSpan ProgressEvery = TimeSpan.FromSeconds(5);

    public Command Build()
    {
        var file = new Argument<string>("FILE") { Description = "The MCAP recording to serve." };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 for any free port).", DefaultValueFactory = _ => 31212 };
        var loop = new Option<bool>("--loop") { Description = "Start the recording again after its end." };
        var command = new Command("replay", "Serve a recording as a V2X server: login, then the recorded packets at their pace.")
        {
            file, port, loop,
        };
        command.SetAction(async (result, cancel) =>
        {
            var path = result.GetValue(file)!;
            LinkRecording recording;
            try
            {
                // Only a recording without a summary takes this pass: one line says so, and a long
                // pass says how far it is every few seconds.
                var since = (Stopwatch?)null;
                recording = LinkRecording.Load(path, share =>
                {
                    if (since is null)
                    {
                        since = Stopwatch.StartNew();
                        Console.WriteLine($"replay: reading {path}, which has no usable summary, by one pass over its records");
                    }
                    else if (since.Elapsed >= ProgressEvery && share < 1)
                    {
                        since.Restart();
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: reading {path}: {share * 100:0}%"));
                    }
                });
            }
            catch (Exception e) when (e is McapFormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"replay: cannot serve {path}: {e.Message}");
                return 1;
            }
            if (recording.EndNote is not null)
                Console.WriteLine($"replay: {recording.EndNote}");
            var (ak, sk) = V2XServerSettings.CredentialsFromEnvironment();
            using var _ = recording;
            // Each client's pass reads past the shared cache, in buffers of its own; a packet is framed (copied) before the next is read.
            var packets = () => recording.ReadPassThrough(recording.StartNs, long.MaxValue).Where(e => !e.Host).Select(e => (e.TimeNs, e.Data));
            await using var server = new ReplayServer(packets, recording.PacketCount, ak, sk) { Loop = result.GetValue(loop) };
            var bound = server.Start(result.GetValue(port));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay: serving {server.PacketCount} packets over {LinkRecording.FormatTime(recording.EndNs - recording.StartNs)} on 127.0.0.1:{bound}{(server.Loop ? ", looping" : "")}; Ctrl+C stops."));
            try
            {
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return command;
    }
}
