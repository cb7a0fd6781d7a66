using System.Net.Sockets;

namespace V2X;

/// <summary>The log line of a failed connection: one line with the reason for what the network or the peer did, the whole trace for a fault of our own.</summary>
public static class LinkFailure
{
    /// <summary>"Connection to HOST:PORT failed: REASON".</summary>
    public static string Describe(string host, int port, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return $"Connection to {Address(host, port)} failed: {Reason(error) ?? error.ToString()}";
    }

    /// <summary>
    /// The first line of the message of a failure the network or the peer caused (refused, reset,
    /// timed out, closed, bytes that are no packet); null for anything else, which is a fault here.
    /// </summary>
    public static string? Reason(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (error is not (SocketException or IOException or InvalidDataException or TimeoutException or OperationCanceledException))
            return null;
        var message = error.Message;
        var end = message.IndexOfAny(['\r', '\n']);
        return end >= 0 ? message[..end] : message;
    }

    private static string Address(string host, int port) =>
        host.Contains(':', StringComparison.Ordinal) ? $"[{host}]:{port}" : $"{host}:{port}";
}
