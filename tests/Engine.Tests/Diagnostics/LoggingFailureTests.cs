using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Analytics;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Diagnostics;

/// <summary>A log or record file that cannot be written is given up with one line on standard error; the caller never sees an error.</summary>
[Collection("Global state")]
public sealed class LoggingFailureTests : IDisposable
{
    private readonly StringWriter standardError = new();
    private readonly TextWriter previousError = Console.Error;
    private readonly string previousData = EnginePaths.DataFolder;

    public LoggingFailureTests()
    {
        Console.SetError(standardError);
    }

    public void Dispose()
    {
        EngineLog.CloseFile();
        Console.SetError(previousError);
        EnginePaths.DataFolder = previousData;
    }

    /// <summary>A stream that fails every write the way a full disk does.</summary>
    private sealed class FullDiskStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void LogFileThatCannotBeWrittenIsGivenUpWithOneLineAndLoggingGoesOn()
    {
        EngineLog.UseFileWriter(new StreamWriter(new FullDiskStream()) { AutoFlush = true });
        var seen = new List<string>();
        void Listen(LogLevel level, string message) => seen.Add(message);
        EngineLog.MessageLogged += Listen;
        try
        {
            for (int i = 0; i < 5; i++)
            {
                EngineLog.Info("line " + i);
            }
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }

        Assert.False(EngineLog.HasFile);
        string[] lines = standardError.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("given up", StringComparison.Ordinal));
        Assert.Equal(5, lines.Count(l => l.Contains("[info] line ", StringComparison.Ordinal)));
        Assert.Equal(5, seen.Count);
    }

    [RootFact]
    public void RealFullDiskGivesUpTheLogFileAndTheAnalyticsRecords()
    {
        using var disk = new SmallTmpfs(kilobytes: 64);
        EnginePaths.DataFolder = disk.Folder;
        EngineLog.OpenFile(disk.Folder);
        disk.Fill();

        for (int i = 0; i < 50; i++)
        {
            EngineLog.Info(new string('x', 512));
            EventAnalyticsSdk.LogEvent("Boot", "Boot", "Boot");
        }

        Assert.False(EngineLog.HasFile);
        string error = standardError.ToString();
        Assert.Equal(1, Count(error, "engine log file given up"));
        Assert.Equal(1, Count(error, EventAnalyticsSdk.FileName + " cannot be written"));
        EngineLog.CloseFile();
        EventAnalyticsSdk.Reset();
    }

    private static int Count(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }
}
