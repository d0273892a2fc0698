using System.Diagnostics;
using Orvel.Coilfall.App;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>Starts the real program (the built Coilfall assembly) as a child process and collects what it printed.</summary>
public static class ProgramRunner
{
    public sealed record Result(int ExitCode, string StandardOutput, string StandardError)
    {
        public string LastLine => StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
    }

    public static Result Run(TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(GameApplication).Assembly.Location);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {limit}: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Whether a window can be opened here: a display, or Xvfb to make one.</summary>
    public static bool CanOpenWindow =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || File.Exists("/usr/bin/xvfb-run");

    public static string TempFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coilfall-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
