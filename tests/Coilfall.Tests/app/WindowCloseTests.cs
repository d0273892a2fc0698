/*
 * Runs the game in a real window on a private Xvfb display, lets a script clear a stage, then has
 * xdotool destroy the window from outside. The test polls the progression log to learn of the
 * clear, since only a window destroyed after it can show that progress survives. The game must
 * then end by itself with exit code 0 and a summary, and a later headless run must find the clear
 * in the same data folder. StartDisplay supplies the display name that both the game and Xdotool
 * need.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>The window taken away by the window system, rather than closed by its own button.</summary>
[Collection("Window")]
[Trait("Category", "Slow")]
public sealed class WindowCloseTests
{
    /// <summary>
    /// Used afresh for the wait for the clear, the wait for the exit and the later run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    [Fact]
    public async Task AWindowDestroyedByTheWindowSystemEndsTheRunWithItsSummaryAndTheProgressKept()
    {
        if (!File.Exists("/usr/bin/Xvfb") || !File.Exists("/usr/bin/xdotool"))
        {
            Assert.Fail("the test needs Xvfb and xdotool (tools/setup-linux.sh installs them)");
        }
        string folder = ProgramRunner.TempFolder();
        string data = Path.Combine(folder, "data");
        string script = Path.Combine(folder, "clear.txt");
        // The tap makes the clear at a known point, and the long run of frames after it keeps the
        // game alive until its window is destroyed.
        File.WriteAllLines(script, ["frames 40", "tap Canvas > Game > Debug > ClearButton", "frames 100000"]);

        using Process display = StartDisplay(out string name);
        try
        {
            var game = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Set for the child alone, so the window opens on the private display and the test
            // process keeps its own environment.
            game.Environment["DISPLAY"] = name;
            foreach (string a in new[] { typeof(GameApplication).Assembly.Location, "--debug", "--data-dir", data, "--script", script })
            {
                game.ArgumentList.Add(a);
            }
            using Process process = Process.Start(game)!;
            // Both reads start before waiting, so a full pipe cannot stall the game, and the text
            // is at hand for the failure messages.
            Task<string> error = process.StandardError.ReadToEndAsync();
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            // The clear is written to the progression log as it happens: wait for it (a process's
            // output is not line by line here), then have the window system destroy the window.
            string progression = Path.Combine(data, "analytics-progression.jsonl");
            var waited = Stopwatch.StartNew();
            while (!Cleared(progression))
            {
                // Checked in each round, so a crash fails at once with the game's output instead
                // of waiting out the limit.
                if (process.HasExited)
                {
                    Assert.Fail("the game ended before its clear:\n" + await output + await error);
                }
                Assert.True(waited.Elapsed < Limit, "no clear within " + Limit);
                await Task.Delay(100);
            }
            // --sync waits until a window with exactly this title exists. windowclose then
            // destroys it without asking the program to close.
            Xdotool(name, "search", "--sync", "--name", "^Coilfall$", "windowclose");
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the game kept running after its window was destroyed");
            }
            // Completes when the stream ends, so it is awaited only after the exit is confirmed.
            string all = await output;
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{all}\n{await error}");
            JsonNode summary = JsonNode.Parse(all.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last())!;
            Assert.Equal(1, (int)summary["clearCount"]!);

            // The progress is in the store: a later run starts from it.
            ProgramRunner.Result next = ProgramRunner.Run(Limit, "--headless", "--frames", "30", "--data-dir", data);
            JsonNode after = JsonNode.Parse(next.LastLine)!;
            Assert.Equal(1, (int)after["clearCount"]!);
            // Stage 1 was cleared once, so the next is 2, while this short run without a clear
            // leaves clearCount at 1.
            Assert.Equal(2, (int)after["nextStageId"]!);
        }
        finally
        {
            // In the finally block, because Xvfb would otherwise outlive a failed test.
            display.Kill();
            display.WaitForExit();
        }
    }

    /// <summary>
    /// The quotation marks are part of the search, so only the whole JSON string "Complete" counts.
    /// A file that does not exist yet, or cannot be read while the game writes to it, means "not
    /// yet", and the caller asks again 100 ms later.
    /// </summary>
    private static bool Cleared(string progression)
    {
        try
        {
            return File.Exists(progression) && File.ReadAllText(progression).Contains("\"Complete\"", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>An X display of its own; its name is known once the server is ready for clients.</summary>
    private static Process StartDisplay(out string name)
    {
        var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1 lets Xvfb pick a free display and write its number to standard output once
        // it is ready, so parallel runs need not agree on one.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        Process server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        // Blocks until the number arrives, and gives null if Xvfb exits first. A line "99" becomes
        // the name ":99".
        string? number = server.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
        name = ":" + number!.Trim();
        return server;
    }

    private static void Xdotool(string display, params string[] args)
    {
        // Through env, so the display is set for xdotool whatever the test host's environment holds.
        var start = new ProcessStartInfo("/usr/bin/env") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add("DISPLAY=" + display);
        start.ArgumentList.Add("xdotool");
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        // ExitCode throws while a process is still running, so it is read only when the wait has
        // succeeded.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)) && process.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + process.StandardError.ReadToEnd());
    }
}
