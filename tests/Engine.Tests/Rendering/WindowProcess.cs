/*
 * Runs the window probe and hands back its exit code and output. RunProbe asks ProbeAssembly for
 * the probe's dll, which is rebuilt first if IsStale says so, and starts it with the dotnet host,
 * directly or wrapped in xvfb-run. Callers must check CanOpenWindow first, as the window test
 * attributes do, because RunProbe takes it for granted that xvfb-run exists when there is no
 * display.
 */
using System.Diagnostics;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Rendering;

/// <summary>
/// Starts the window probe in a child process, under xvfb-run when there is no display, so a
/// crash of the GL driver cannot take the test host down and the GL context has its own process.
/// </summary>
internal static class WindowProcess
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static bool CanOpenWindow => HasDisplay || XvfbRun is not null;

    /// <summary>
    /// Returns standard output followed by standard error, not interleaved. An exit code of -1 with
    /// a message in front means the time ran out.
    /// </summary>
    public static (int ExitCode, string Output) RunProbe(string screenshotPath, int frames, string mode = "opened-here")
    {
        string probe = ProbeAssembly();
        for (int attempt = 1; ; attempt++)
        {
            var start = new ProcessStartInfo
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (HasDisplay)
            {
                start.FileName = DotnetHost();
            }
            else
            {
                start.FileName = XvfbRun!;
                // With -a, xvfb-run looks for a free display number, starting at the one given by
                // -n. The text after -s is a single argument despite its spaces and goes to Xvfb,
                // whose 1280 × 1024 screen has room for a window 960 pixels high.
                start.ArgumentList.Add("-a");
                start.ArgumentList.Add("-n");
                start.ArgumentList.Add(VirtualDisplayNumbers.NextStart());
                start.ArgumentList.Add("-s");
                start.ArgumentList.Add("-screen 0 1280x1024x24");
                start.ArgumentList.Add(DotnetHost());
            }
            // From here the arguments are the same in both cases: they follow the dotnet host,
            // whether it is the program started or the command given to xvfb-run.
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(probe);
            start.ArgumentList.Add(screenshotPath);
            start.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add(mode);

            using Process process = Process.Start(start)!;
            // Both streams are drained while the child runs. If they were read only after the
            // wait, a full pipe would block the child until the time limit.
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                // The whole tree has to go: under xvfb-run the probe and the X server are
                // children, and one left alive could hold the pipes open, so that Result below
                // would never return.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return (-1, "the probe did not finish within two minutes\n" + stdout.Result + stderr.Result);
            }
            string output = stdout.Result + stderr.Result;
            // xvfb-run -a can lose the race for a display number to a parallel run: try once more.
            if (process.ExitCode != 0 && attempt < 2 && output.Contains("Xvfb failed to start", StringComparison.Ordinal))
            {
                // The next round builds a fresh start record with another NextStart number. As
                // attempt is then 2, a second failure is returned to the caller.
                continue;
            }
            return (process.ExitCode, output);
        }
    }

    /// <summary>The probe's build output for this test run's configuration; built on demand when missing or older than the engine or its sources.</summary>
    private static string ProbeAssembly()
    {
        // The test's own output path ends in the configuration and then the framework, so a path
        // ending in bin/Debug/x gives configuration Debug and framework x. The probe is looked up
        // under the same two names.
        var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testFolder.Name;
        string configuration = testFolder.Parent!.Name;
        // Climbs until a folder holds the solution file; Parent is null above the top of the disk,
        // which ends the search.
        DirectoryInfo? root = testFolder;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Coilfall.sln")))
        {
            root = root.Parent;
        }
        if (root is null)
        {
            throw new InvalidOperationException("cannot find the repository root above " + testFolder.FullName);
        }
        string project = Path.Combine(root.FullName, "tests", "WindowProbe", "WindowProbe.csproj");
        string assembly = Path.Combine(root.FullName, "tests", "WindowProbe", "bin", configuration, framework, "WindowProbe.dll");
        if (IsStale(assembly, Path.GetDirectoryName(project)!))
        {
            var build = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true };
            build.ArgumentList.Add("build");
            build.ArgumentList.Add(project);
            build.ArgumentList.Add("-c");
            build.ArgumentList.Add(configuration);
            using Process process = Process.Start(build)!;
            // The output is read to its end before waiting, so a long build log cannot fill the
            // pipe and stall the build.
            string log = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // A build that succeeds but leaves no dll at the expected path counts as a failure
            // too.
            if (process.ExitCode != 0 || !File.Exists(assembly))
            {
                throw new InvalidOperationException("could not build the window probe:\n" + log);
            }
        }
        return assembly;
    }

    /// <summary>
    /// The probe is stale when its dll is missing, or older than the engine dll beside the tests or
    /// than a .cs file directly in its source folder. Equal times count as up to date.
    /// </summary>
    private static bool IsStale(string assembly, string sources)
    {
        if (!File.Exists(assembly))
        {
            return true;
        }
        DateTime built = File.GetLastWriteTimeUtc(assembly);
        string engine = Path.Combine(AppContext.BaseDirectory, "Coilfall.Engine.dll");
        if (File.Exists(engine) && File.GetLastWriteTimeUtc(engine) > built)
        {
            return true;
        }
        return Directory.EnumerateFiles(sources, "*.cs").Any(f => File.GetLastWriteTimeUtc(f) > built);
    }

    /// <summary>
    /// Tries the host named by the SDK, then the running process if that is dotnet itself, then
    /// PATH. The bare name is the last resort and leaves the search to the system.
    /// </summary>
    private static string DotnetHost()
    {
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        string? own = Environment.ProcessPath;
        if (own is not null && Path.GetFileNameWithoutExtension(own) == "dotnet")
        {
            return own;
        }
        return FindOnPath("dotnet") ?? "dotnet";
    }

    /// <summary>
    /// The first folder in PATH order wins. The name is matched as given, with no extension added,
    /// and null means not found.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (path is null)
        {
            return null;
        }
        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
