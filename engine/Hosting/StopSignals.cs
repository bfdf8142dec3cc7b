using System.Runtime.InteropServices;

namespace NeonVolley.Engine;

/// <summary>
/// SIGTERM, SIGINT, SIGHUP (the terminal closed) and SIGQUIT ask for the same quit as closing the window, so what
/// the quit saves is saved. A second signal while that quit is under way is left to its default, so a stuck run can
/// still be stopped.
/// </summary>
public sealed class StopSignals : IDisposable
{
    static readonly PosixSignal[] Handled = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT };
    readonly List<PosixSignalRegistration> registrations = new();

    public StopSignals()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        foreach (var signal in Handled)
        {
            registrations.Add(PosixSignalRegistration.Create(signal, static context =>
            {
                if (Application.QuitRequested) return;
                context.Cancel = true;
                Application.Quit();
            }));
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
