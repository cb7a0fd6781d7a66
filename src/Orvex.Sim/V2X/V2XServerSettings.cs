using V2X;

namespace Orvex.Sim;

/// <summary>Settings of the local V2X server.</summary>
public sealed class V2XServerSettings
{
    /// <summary>The demo credential pair; a real deployment sets its own through <see cref="CredentialsFromEnvironment"/>.</summary>
    public const string DemoAk = "orvex-demo-ak";

    /// <inheritdoc cref="DemoAk"/>
    public const string DemoSk = "orvex-demo-sk";

    public const string AkVariable = "ORVEX_V2X_AK";
    public const string SkVariable = "ORVEX_V2X_SK";

    /// <summary>Port on 127.0.0.1; 0 takes any free port (see <see cref="V2XServer.Start"/>).</summary>
    public int Port { get; init; } = 31212;

    /// <summary>The credential pair an auth request must carry.</summary>
    public string Ak { get; init; } = DemoAk;

    /// <inheritdoc cref="Ak"/>
    public string Sk { get; init; } = DemoSk;

    /// <summary>Vehicle responses per second to each authenticated client; 0 streams none.</summary>
    public double VehicleRateHz { get; init; } = 10;

    /// <summary>The <c>dvcid</c> of the vehicle responses.</summary>
    public string DeviceId { get; init; } = "SIMV2X0001";

    /// <summary>The <c>code</c> of a refused login.</summary>
    public int AuthRefusedCode { get; init; } = 401;

    /// <summary>Wrong logins one connection may make; the answer to the last is followed by the close of the connection.</summary>
    public int MaxWrongLogins { get; init; } = 3;

    /// <summary>Largest packet payload accepted from a client.</summary>
    public int MaxPacketLength { get; init; } = 1024 * 1024;

    /// <summary>The credential pair from ORVEX_V2X_AK and ORVEX_V2X_SK, each falling back to the demo value.</summary>
    public static (string Ak, string Sk) CredentialsFromEnvironment() =>
        (Environment.GetEnvironmentVariable(AkVariable) is { Length: > 0 } ak ? ak : DemoAk,
         Environment.GetEnvironmentVariable(SkVariable) is { Length: > 0 } sk ? sk : DemoSk);

    internal void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfNegative(Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(Port, 65535);
        ArgumentOutOfRangeException.ThrowIfNegative(VehicleRateHz);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(VehicleRateHz, 1000);
        ArgumentNullException.ThrowIfNull(Ak);
        ArgumentNullException.ThrowIfNull(Sk);
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxWrongLogins, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(MaxPacketLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(MaxPacketLength, PacketCutter.DefaultMaxPacketLength);
    }
}
