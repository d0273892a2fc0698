using System.Text;

namespace Coilfall.Engine.Diagnostics;

/// <summary>
/// The engine's log: every line goes to standard error and, once a data folder is known, to
/// "engine.log" inside it. Safe to call from any thread. Listeners (tests, the debug tools)
/// see each line as it is written. Logging never fails the caller: a log file that cannot be
/// written (full disk, read-only folder, removed folder) is given up with one line on standard
/// error, and a standard error that cannot be written is skipped.
/// </summary>
public static class EngineLog
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static bool writeToStandardError = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Turns the copy on standard error on or off (benchmarks switch it off).</summary>
    public static bool WriteToStandardError
    {
        get => writeToStandardError;
        set => writeToStandardError = value;
    }

    /// <summary>Starts (or moves) the log file to <paramref name="folder"/>/engine.log.</summary>
    public static void OpenFile(string folder)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(folder);
                var stream = new FileStream(Path.Combine(folder, "engine.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ToStandardError($"[warning] log file unavailable in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            StreamWriter? closing = file;
            file = null;
            try
            {
                closing?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                ToStandardError($"[warning] log file could not be closed: {e.Message}");
            }
        }
    }

    /// <summary>True while lines also go to a log file.</summary>
    public static bool HasFile
    {
        get
        {
            lock (gate)
            {
                return file is not null;
            }
        }
    }

    /// <summary>Writes the file's lines through <paramref name="writer"/> instead (tests make it fail).</summary>
    internal static void UseFileWriter(StreamWriter writer)
    {
        lock (gate)
        {
            file = writer;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    private const string ReportedKey = "Coilfall.Engine.Reported";

    /// <summary>Marks <paramref name="exception"/> as already explained in the log, so handlers further up mention it only briefly.</summary>
    public static void MarkReported(Exception exception) => exception.Data[ReportedKey] = true;

    public static bool IsReported(Exception exception) => exception.Data.Contains(ReportedKey);

    public static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            string line = level switch
            {
                LogLevel.Warning => "[warning] " + message,
                LogLevel.Error => "[error] " + message,
                _ => "[info] " + message,
            };
            if (writeToStandardError)
            {
                ToStandardError(line);
            }
            if (file is not null)
            {
                try
                {
                    file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                {
                    StreamWriter broken = file;
                    file = null;
                    ToStandardError($"[warning] engine log file given up, the log goes on on standard error only: {e.Message}");
                    try
                    {
                        broken.Dispose();
                    }
                    catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                    {
                        // The file is already given up; what it failed to flush is lost with it.
                    }
                }
            }
        }
        MessageLogged?.Invoke(level, message);
    }

    private static void ToStandardError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        // A closed standard error answers "access denied" (EBADF).
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Nowhere left to report to; the game goes on.
        }
    }
}
