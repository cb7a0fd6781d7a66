namespace Orvex.Sim;

/// <summary>Faults the V2X server can play for tests; switchable while clients are connected.</summary>
public enum V2XFault
{
    /// <summary>Behaves normally.</summary>
    None,

    /// <summary>Reads everything and sends nothing, not even the auth response.</summary>
    Silence,

    /// <summary>Answers every auth request with a refusal, whatever the credentials.</summary>
    RefuseLogin,

    /// <summary>Resets each connection (an abortive close) the next time it would send or receive, and every new one at once.</summary>
    DropConnection,

    /// <summary>Sends unframed junk followed by a well-framed packet whose payload does not decode, in place of each message.</summary>
    SendGarbage,

    /// <summary>Sends a packet head whose length field is 0x7FFFFFFF in place of each message.</summary>
    OversizedLength,

    /// <summary>Stops sending once a connection has been sent <see cref="V2XServer.StopAfterPackets"/> packets.</summary>
    StopAnswering,
}
