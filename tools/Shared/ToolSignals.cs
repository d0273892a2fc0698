using System.Runtime.InteropServices;

namespace Coilfall.Tools;

/// <summary>
/// Turns SIGINT (Ctrl+C), SIGTERM and SIGQUIT into a cancellation a long-running tool waits on, so
/// that a server stops listening, closes its files and exits 0 instead of being cut off or, where
/// a web host took the signal for itself, running on until SIGKILL.
/// </summary>
internal sealed class ToolSignals : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly PosixSignalRegistration[] registrations;

    public ToolSignals()
    {
        registrations = [Register(PosixSignal.SIGINT), Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGQUIT)];
    }

    /// <summary>Cancelled by the first of the signals.</summary>
    public CancellationToken Stopping => stop.Token;

    /// <summary>Waits until a signal arrives.</summary>
    public async Task WaitAsync()
    {
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in registrations)
        {
            registration.Dispose();
        }
        stop.Dispose();
    }

    private PosixSignalRegistration Register(PosixSignal signal) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            // Keep the runtime from ending the process at once: the tool shuts down in its own time.
            context.Cancel = true;
            stop.Cancel();
        });
}
