using System.Diagnostics;
using System.Globalization;
using Coilfall.Tests.Shared;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>
/// Plays the game in a real window (in a virtual X display of its own when xvfb-run is installed)
/// through the window probe: presses go through the display server at chosen frames, chosen frames
/// are saved as pictures, and what the probe observed comes back line by line.
/// </summary>
public static class GameWindow
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public sealed record Run(int ExitCode, string Output, string Folder)
    {
        /// <summary>The observations of one kind ("device", "reset", "overlay", …), each split into its words after the kind.</summary>
        public IReadOnlyList<string[]> Lines(string kind) => Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split(' '))
            .Where(words => words[0] == kind)
            .Select(words => words[1..])
            .ToList();

        public Screenshot Shot(string name) => new(Path.Combine(Folder, name + ".png"));
    }

    public static bool CanOpen => File.Exists("/usr/bin/xvfb-run") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the probe for <paramref name="frames"/> frames of a <paramref name="width"/>×<paramref name="height"/> window with the game options and script in <paramref name="args"/>.</summary>
    public static Run Play(int width, int height, int frames, params string[] args) => PlayOn(null, width, height, frames, args);

    /// <summary>As <see cref="Play"/>, on a virtual display of the given size (room for the window when null).</summary>
    public static Run PlayOn((int Width, int Height)? display, int width, int height, int frames, params string[] args)
    {
        if (!CanOpen)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb and xdotool (tools/setup-linux.sh) to run the window tests");
        }
        string folder = ProgramRunner.TempFolder();
        var probeArgs = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "GameWindowProbe.dll"),
            "--size", $"{width}x{height}", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(folder, "data"), "--out", folder,
        };
        probeArgs.AddRange(args);
        for (int attempt = 1; ; attempt++)
        {
            var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (File.Exists("/usr/bin/xvfb-run"))
            {
                start.FileName = "/usr/bin/xvfb-run";
                // Room for the tallest window tested, unless the test asks for a smaller display.
                var (displayWidth, displayHeight) = display ?? (Math.Max(1280, width + 100), Math.Max(1024, height + 100));
                foreach (string a in new[] { "-a", "-n", VirtualDisplayNumbers.NextStart(), "-s", $"-screen 0 {displayWidth}x{displayHeight}x24", "dotnet" })
                {
                    start.ArgumentList.Add(a);
                }
            }
            else
            {
                start.FileName = "dotnet";
            }
            foreach (string a in probeArgs)
            {
                start.ArgumentList.Add(a);
            }
            using Process process = Process.Start(start)!;
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the window probe did not finish within {Limit}");
            }
            string all = output.Result + error.Result;
            // xvfb-run -a can lose the race for a display number to a parallel run: try again.
            if (process.ExitCode != 0 && attempt < 3 && all.Contains("Xvfb failed to start", StringComparison.Ordinal))
            {
                continue;
            }
            Assert.True(process.ExitCode == 0, "the window probe failed:\n" + all);
            return new Run(process.ExitCode, output.Result, folder);
        }
    }
}
