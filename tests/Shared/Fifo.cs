using System.Diagnostics;

namespace Coilfall.Tests.Shared;

/// <summary>Real FIFOs for tests of readers that must not block on one.</summary>
public static class Fifo
{
    /// <summary>Makes a FIFO at <paramref name="path"/> with the system's mkfifo.</summary>
    public static void Make(string path)
    {
        using Process mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new InvalidOperationException($"mkfifo {path} failed with {mkfifo.ExitCode}");
        }
    }
}
