using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Coilfall.Tests.Framework.IssueTracker;
using QV.Redmine;

namespace Coilfall.Bench;

/// <summary>
/// The ticket client: reading a full page of 100 tickets (time and allocation), and the wall time
/// of a cold TicketCli run that lists them from a local stand-in tracker.
/// </summary>
public static class TicketBenchmarks
{
    public static void Run(TextWriter output)
    {
        string page = HundredTicketPage();
        double parse = Measure.MedianMilliseconds(() => Redmine.Decode<TicketList>(page), samples: 200, warmup: 50);
        double bytes = Measure.AllocatedBytesPerRun(() => Redmine.Decode<TicketList>(page), runs: 50);
        output.WriteLine($"tickets: parse a 100-ticket page ({page.Length / 1024.0:0.0} KiB of text): median {parse:0.000} ms, {bytes / 1024.0:0.0} KiB allocated per parse");
        // The floor under that figure: the same text read into a plain JSON document.
        double floor = Measure.MedianMilliseconds(() => JsonDocument.Parse(page).Dispose(), samples: 200, warmup: 50);
        output.WriteLine($"tickets: the same page as a plain JSON document: median {floor:0.000} ms");

        string? cli = FindTicketCli();
        if (cli is null)
        {
            output.WriteLine("tickets: TicketCli.dll not found next to the benchmarks; cold start not measured");
            return;
        }
        using StandInTracker tracker = StandInTracker.Start();
        tracker.AddIssues(98);
        var runs = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            runs.Add(ColdList(cli, tracker));
        }
        runs.Sort();
        output.WriteLine($"tickets: TicketCli list cold start against the stand-in (100 tickets, new process each): median {runs[runs.Count / 2]:0} ms, best {runs[0]:0} ms, worst {runs[^1]:0} ms");
    }

    private static double ColdList(string cli, StandInTracker tracker)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { cli, "--url", tracker.BaseUrl, "--project", "1", "list" })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["COILFALL_TRACKER_KEY"] = StandInTracker.Key;
        long began = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        if (process.ExitCode != 0 || !text.Contains("100 open tickets", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"TicketCli failed ({process.ExitCode}): {errors}");
        }
        return ms;
    }

    private static string? FindTicketCli()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "TicketCli.dll");
        return File.Exists(beside) ? beside : null;
    }

    /// <summary>A page as the tracker sends it: 100 tickets with descriptions, dates and custom fields.</summary>
    private static string HundredTicketPage()
    {
        var issues = new JsonArray();
        for (int i = 1; i <= 100; i++)
        {
            issues.Add(new JsonObject
            {
                ["id"] = i,
                ["project"] = new JsonObject { ["id"] = 1, ["name"] = "Coilfall" },
                ["tracker"] = new JsonObject { ["id"] = 1 + (i % 2), ["name"] = i % 2 == 0 ? "Bug" : "Feature" },
                ["status"] = new JsonObject { ["id"] = 1 + (i % 3), ["name"] = "In Progress", ["is_closed"] = false },
                ["priority"] = new JsonObject { ["id"] = 2, ["name"] = "Normal" },
                ["author"] = new JsonObject { ["id"] = 5, ["name"] = "Aiko Tanaka" },
                ["assigned_to"] = i % 4 == 0 ? null : new JsonObject { ["id"] = 6, ["name"] = "Ben Ortiz" },
                ["subject"] = $"Ticket {i}: the magnet leaves cubes behind the port on stage {i % 50 + 1}",
                ["description"] = string.Concat(Enumerable.Repeat("Steps: open the stage, drag the magnet to the port and hold. ", 4)),
                ["start_date"] = "2026-12-01",
                ["due_date"] = i % 3 == 0 ? null : "2026-12-24",
                ["done_ratio"] = i % 10 * 10,
                ["is_private"] = false,
                ["estimated_hours"] = i % 5 == 0 ? null : (i % 7) + 0.5,
                ["custom_fields"] = new JsonArray(
                    new JsonObject { ["id"] = 1, ["name"] = "Build", ["value"] = "1.0." + i.ToString(CultureInfo.InvariantCulture) },
                    new JsonObject { ["id"] = 2, ["name"] = "Devices", ["multiple"] = true, ["value"] = new JsonArray("Pixel 8", "Galaxy S23") }),
                ["created_on"] = "2026-11-30T09:15:00Z",
                ["updated_on"] = "2026-12-02T16:40:12Z",
                ["closed_on"] = null,
            });
        }
        return new JsonObject { ["issues"] = issues, ["total_count"] = 100, ["offset"] = 0, ["limit"] = 100 }.ToJsonString();
    }
}
