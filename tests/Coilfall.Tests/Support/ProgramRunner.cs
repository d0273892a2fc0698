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
    public static Result RunWith(TimeSpan limit, string? contentFolder, params string[] args) =>
        RunAssembly(typeof(GameApplication).Assembly.Location, limit, contentFolder is null ? null : new() { ["COILFALL_CONTENT"] = contentFolder }, args);

    /// <summary>
    /// Runs a built program of this repository (its assembly, through the dotnet host) and collects
    /// what it printed; <paramref name="environment"/> sets variables for it, a null value removes
    /// one. A run past <paramref name="limit"/> is killed and reported.
    /// </summary>
    public static Result RunAssembly(string assemblyPath, TimeSpan limit, Dictionary<string, string?>? environment, params string[] args) =>
        RunAssemblyIn(null, assemblyPath, limit, environment, args);

    /// <summary>As <see cref="RunAssembly"/>, started in <paramref name="workingFolder"/> (null: this process's).</summary>
    public static Result RunAssemblyIn(string? workingFolder, string assemblyPath, TimeSpan limit, Dictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder ?? "",
        };
        foreach ((string name, string? value) in environment ?? [])
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        start.ArgumentList.Add(assemblyPath);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return RunStarted(start, limit, $"{Path.GetFileNameWithoutExtension(assemblyPath)}: {string.Join(' ', args)}");
    }

    /// <summary>
    /// Starts <paramref name="start"/> (its output and error are redirected here), reads both to the
    /// end and waits at most <paramref name="limit"/>; a program that runs longer is killed and named
    /// by <paramref name="what"/>.
    /// </summary>
    public static Result RunStarted(ProcessStartInfo start, TimeSpan limit, string what)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not finish within {limit}");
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
