using System.Globalization;

namespace Coilfall.Tools;

/// <summary>
/// The command-line convention every tool keeps: <c>-h</c>/<c>--help</c> prints the usage to the
/// output and exits 0 before anything else runs (so nothing is read or written); a wrong command
/// line is one line on the error writer and exit 2; a failure is one message, never a stack
/// trace, and exit 1. A tool's own codes above these are listed in its usage.
/// </summary>
internal static class ToolCommandLine
{
    public const int Done = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    /// <summary>Whether the command line asks for the usage; arguments after "--" are values, never options.</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        foreach (string arg in args)
        {
            if (arg == "--")
            {
                return false;
            }
            if (arg is "-h" or "--help")
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs <paramref name="body"/> under the convention: the usage for a help request, exit 2 with
    /// one line for a <see cref="UsageException"/>, exit 1 with the message for any other failure.
    /// </summary>
    public static int Run(string tool, string usage, IReadOnlyList<string> args, Func<int> body, TextWriter? output = null, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        output ??= Console.Out;
        error ??= Console.Error;
        if (AsksForHelp(args))
        {
            output.WriteLine(usage.TrimEnd());
            return Done;
        }
        try
        {
            return body();
        }
        catch (UsageException e)
        {
            return UsageError(tool, e.Message, error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Expected failures (a file that cannot be read, a port in use) carry their own message;
            // anything else is named by its kind so that the line still says what went wrong.
            bool expected = e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException or ToolFailure;
            error.WriteLine($"{tool}: {(expected ? "" : e.GetType().Name + ": ")}{e.Message}");
            return Failed;
        }
    }

    /// <summary>Prints the one line of a wrong command line and answers its exit code.</summary>
    public static int UsageError(string tool, string message, TextWriter? error = null)
    {
        (error ?? Console.Error).WriteLine($"{tool}: {message} ({tool} --help shows the usage)");
        return BadUsage;
    }

    /// <summary>The value after the option at <paramref name="i"/>, moving past it.</summary>
    public static string Value(IReadOnlyList<string> args, ref int i)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (i + 1 >= args.Count)
        {
            throw new UsageException($"{args[i]} needs a value");
        }
        return args[++i];
    }

    /// <summary>The whole number after the option at <paramref name="i"/>, from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static int Number(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        string option = args[i];
        string text = Value(args, ref i);
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max
            ? value
            : throw new UsageException($"{option} needs a whole number from {min} to {max}, not \"{text}\"");
    }

    /// <summary>The error for an argument no tool option matches.</summary>
    public static UsageException Unknown(string arg) =>
        new(arg.StartsWith('-') ? $"unknown option: {arg}" : $"unexpected argument: {arg}");
}
