namespace Orvex.Desktop.Host;

/// <summary>Host messages as JSON lines from standard input, read on a background thread until the input ends.</summary>
public sealed class StdinMessageReader
{
    private const string TAG = "DesktopHost";

    /// <summary>Starts the reader thread (a background thread: it does not keep the process alive).</summary>
    public static Thread Start(Stream input, HostMessageInbox inbox)
    {
        var thread = new Thread(() => Read(input, inbox)) { IsBackground = true, Name = "Host messages (stdin)" };
        thread.Start();
        return thread;
    }

    /// <summary>Reader thread: posts each line until the stream ends.</summary>
    public static void Read(Stream input, HostMessageInbox inbox)
    {
        try
        {
            new LineReader(input, inbox: inbox).Run(line =>
            {
                if (line is null)
                    inbox.CountTooLong();
                else
                    inbox.Post(line);
            });
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Log.E(TAG, $"Standard input closed: {e.Message}");
        }
    }
}
