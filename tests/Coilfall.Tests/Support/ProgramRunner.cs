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

    public static Result Run(TimeSpan limit, params string[] args) => RunWith(limit, null, args);

    /// <summary>Runs the program on the content in <paramref name="contentFolder"/> (null: the repository's).</summary>
    public static Result RunWith(TimeSpan limit, string? contentFolder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (contentFolder is not null)
        {
            start.Environment["COILFALL_CONTENT"] = contentFolder;
        }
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

    /// <summary>A temporary copy of the repository's content folder, for a test that breaks one of its files.</summary>
    public static string CopyOfContent()
    {
        string copy = TempFolder();
        string source = global::Coilfall.Engine.Platform.EnginePaths.ContentFolder;
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    public static string TempFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coilfall-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
