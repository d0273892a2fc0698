using System.Globalization;

namespace Coilfall.Tests.Shared;

/// <summary>
/// Where a window run's xvfb-run starts looking for a free display. Runs started together from the
/// same number can take the same display and fail its authorisation; each run here starts from a
/// number of its own (this process's range, then the next in turn), and the game started without a
/// display does the same from its own process id.
/// </summary>
public static class VirtualDisplayNumbers
{
    private static int next;

    /// <summary>The value for xvfb-run's "-n" beside "-a".</summary>
    public static string NextStart()
    {
        int turn = Interlocked.Increment(ref next) % 50;
        return (31000 + (Environment.ProcessId % 600) * 50 + turn).ToString(CultureInfo.InvariantCulture);
    }
}
