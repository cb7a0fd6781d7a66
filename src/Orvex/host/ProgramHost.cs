using Orvex.Composition;
using Orvex.Engine;
using Orvex.Recording;

namespace Orvex;

/// <summary>
/// What belongs to one running program rather than to a scene: where its log lines go, the host
/// application's methods, the recordings still being finished when it ends, and the V2X credentials
/// its host hands to the scene. The desktop makes one in its entry point, the Sim its own, each test
/// its own.
/// </summary>
/// <remarks>
/// The host in use flows with the execution context (<see cref="MakeCurrent"/>): a task, thread, timer
/// or socket callback started from a program's code works for that program, so a line logged on a
/// worker reaches its sink and the host calls of the scene find its methods. Code that runs outside
/// any program's flow gets <see cref="Unhosted"/>, which logs to the console and has no host methods
/// unless some are registered with it.
/// </remarks>
public sealed class ProgramHost
{
    private static readonly AsyncLocal<ProgramHost?> InUse = new();

    private Credentials _v2xCredentials = new(null, null);

    /// <param name="log">Where the program's lines go; the console when none.</param>
    public ProgramHost(ILogSink? log = null) => Log = log ?? LogOutput.Default;

    /// <summary>The host of code that runs outside any program's flow.</summary>
    public static ProgramHost Unhosted { get; } = new();

    /// <summary>The host in use on the calling flow of execution.</summary>
    public static ProgramHost Current => InUse.Value ?? Unhosted;

    /// <summary>Where the program's lines go (from any thread that runs in its flow).</summary>
    public ILogSink Log { get; }

    /// <summary>The host application's methods, by class and method name.</summary>
    public HostRegistry Registry { get; } = new();

    /// <summary>The writers of the program's recordings, which it waits for before it exits.</summary>
    public RecordingWriters Recordings { get; } = new();

    /// <summary>
    /// The V2X credential pair the host answers "getAuthInfo" with: configured at start, replaced by
    /// the demo world's when its server is used. Never logged. Any thread.
    /// </summary>
    public Credentials V2xCredentials
    {
        get => Volatile.Read(ref _v2xCredentials);
        set => Volatile.Write(ref _v2xCredentials, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes this the host, and its sink the log's, for the rest of the calling flow and what it starts from here on.</summary>
    public ProgramHost MakeCurrent()
    {
        InUse.Value = this;
        LogOutput.Use(Log);
        return this;
    }
}
