using System.Runtime.InteropServices;

namespace Orvex.Desktop;

/// <summary>
/// Ctrl+C or a termination signal closes the window as its close button does, so a recording under
/// way is finished with its summary and footer. A second signal ends the process at once.
/// </summary>
internal sealed class QuitSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public QuitSignal() =>
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];

    /// <summary>A signal asked the program to quit. Any thread.</summary>
    public bool Requested => _requested;

    /// <summary>The first signal asks for an orderly quit instead of ending the process; later ones end it.</summary>
    internal void Handle(PosixSignalContext context)
    {
        if (_requested)
            return;
        _requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
    }
}
