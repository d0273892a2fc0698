namespace Coilfall.Engine.Diagnostics;

/// <summary>
/// Standard output and standard error that cannot fail the program: started with either closed
/// (<c>2&gt;&amp;-</c>), pointed at a full disk or at a pipe nobody reads, a program writes its
/// lines into the void and carries on with its work, its saves included.
/// </summary>
public static class StandardStreams
{
    private static ForgivingTextWriter? output;
    private static ForgivingTextWriter? error;

    /// <summary>Wraps the console's writers; call first thing in Main. Calling it again does nothing.</summary>
    public static void Protect()
    {
        if (output is null)
        {
            output = new ForgivingTextWriter(Console.Out);
            Console.SetOut(output);
        }
        if (error is null)
        {
            error = new ForgivingTextWriter(Console.Error);
            Console.SetError(error);
        }
    }

    /// <summary>Why text written to standard output was lost, or null when none was (or the streams are not protected).</summary>
    public static Exception? OutputFailure => output?.Failure;
}
