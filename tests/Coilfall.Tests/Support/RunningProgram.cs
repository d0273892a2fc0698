using System.Diagnostics;
using System.Globalization;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>
/// A built program of this repository running as a child process, for tests that speak to it
/// while it runs: wait for a line it prints, send it a real signal, wait for its exit.
/// </summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly Task<string> error;

    public RunningProgram(string assemblyPath, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assemblyPath);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        process = Process.Start(start)!;
        error = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    /// <summary>Every line printed so far.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Reads the output until a line contains <paramref name="text"/>; fails when the program ends or <paramref name="limit"/> passes first.</summary>
    public async Task<string> WaitForLineAsync(string text, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        while (true)
        {
            string? line;
            try
            {
                line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"no line with \"{text}\" within {limit}; printed: {string.Join(" | ", lines)}");
            }
            if (line is null)
            {
                throw new InvalidOperationException($"the program ended (exit {await ExitAsync(limit)}) before printing \"{text}\"; printed: {string.Join(" | ", lines)}; errors: {await error}");
            }
            lines.Add(line);
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return line;
            }
        }
    }

    /// <summary>Sends <paramref name="signal"/> ("TERM", "INT", ...) the way a shell or a service manager does: through kill(1).</summary>
    public void Signal(string signal)
    {
        using Process kill = Process.Start("kill", ["-" + signal, Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        if (kill.ExitCode != 0)
        {
            throw new InvalidOperationException($"kill -{signal} {Id} failed with {kill.ExitCode}");
        }
    }

    /// <summary>Waits for the exit and answers its code, reading the rest of the output into <see cref="Lines"/>.</summary>
    public async Task<int> ExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            string rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
            lines.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"the program did not end within {limit}; printed: {string.Join(" | ", lines)}");
        }
        return process.ExitCode;
    }

    /// <summary>What the program wrote to its standard error, once it has ended.</summary>
    public Task<string> StandardErrorAsync() => error;

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
