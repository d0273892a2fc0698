using System.Diagnostics;
using System.Text.Json;
using Coilfall.Engine.Web;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;
using Xunit.Abstractions;

namespace Orvel.Coilfall.Tests.Game.Stage;

/// <summary>
/// The real program with --content-server against a real HTTP server in this process, serving the
/// stage packs as the bundle tool builds them: it plays from the download, then from the cache with
/// the server gone, survives a kill in the middle of a download, and falls back when the server fails.
/// </summary>
[Trait("Category", "Slow")]
public sealed class ContentServerGameTests(ITestOutputHelper output)
{
    private static readonly string Stage1 = StagePackFolder.UrlPath("stage/stage001");
    private static readonly string Shared = StagePackFolder.UrlPath("shared");
    private static readonly string ManifestPath = StagePackFolder.UrlPath("CustomAndroidManifest");

    private static string[] PlayArgs(string data, string server) =>
        ["--headless", "--stage", "1", "--autoplay", "--until-clear", "--frames", "36000", "--data-dir", data, "--content-server", server];

    private JsonElement Play(string data, string server)
    {
        ProgramRunner.Result run = ProgramRunner.Run(TimeSpan.FromMinutes(2), PlayArgs(data, server));
        output.WriteLine(run.LastLine);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StandardError}");
        JsonElement summary = JsonDocument.Parse(run.LastLine).RootElement.Clone();
        Assert.True(summary.GetProperty("firstClearSeconds").GetDouble() > 0, "stage 1 was not cleared: " + run.LastLine);
        return summary;
    }

    [Fact]
    public void TheBotClearsStageOneFromTheDownloadedPackThenFromTheCacheWithTheServerGone()
    {
        string data = ProgramRunner.TempFolder();
        try
        {
            string address;
            using (ContentServer server = ContentServer.Start(StagePackFolder.Root))
            {
                address = server.Address;
                JsonElement first = Play(data, address);
                Assert.Equal("network", first.GetProperty("stageSource").GetString());
                Assert.Equal(1, server.Hits(Stage1));
                Assert.Equal(1, server.Hits(Shared));
                Assert.Equal(1, server.Hits(ManifestPath));
            }

            JsonElement second = Play(data, address);
            Assert.Equal("cache", second.GetProperty("stageSource").GetString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void ADownloadKilledMidwayLeavesNoEntryAndTheNextRunFetchesItWhole()
    {
        string data = ProgramRunner.TempFolder();
        try
        {
            using ContentServer server = ContentServer.Start(StagePackFolder.Root);
            using var halfSent = new ManualResetEventSlim();
            server.Stall(Stage1, 0.5, halfSent);
            using (Process child = StartProgram(PlayArgs(data, server.Address)))
            {
                bool reached = halfSent.Wait(TimeSpan.FromSeconds(60));
                child.Kill(entireProcessTree: true);
                child.WaitForExit(10_000);
                Assert.True(reached, "the program never reached the stage pack's download");
            }

            string cacheRoot = Path.Combine(data, DownloadCache.DefaultFolderName);
            var cache = new DownloadCache(cacheRoot);
            CustomAssetBundleManifest manifest = StagePackFolder.Built.Manifest;
            string url = server.Address + "AssetBundles/1/Android/stage/stage001";
            Assert.False(cache.IsCached(url, manifest.GetAssetBundleHash("stage/stage001").ToBytes()), "a cut download entered the cache");
            // Whatever did enter the cache is whole: the shared pack, complete and of its catalogued size.
            string? shared = cache.TryGetPath(server.Address + "AssetBundles/1/Android/shared", manifest.GetAssetBundleHash("shared").ToBytes());
            Assert.NotNull(shared);
            Assert.Equal(manifest.GetAssetBundleFileSize("shared"), new FileInfo(shared!).Length);

            server.Normal(Stage1);
            server.ResetHits();
            JsonElement again = Play(data, server.Address);
            Assert.Equal("network", again.GetProperty("stageSource").GetString());
            Assert.Equal(1, server.Hits(Stage1));
            Assert.Equal(0, server.Hits(Shared));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void AFailingServerIsRetriedThenTheBuiltInStageIsPlayed()
    {
        string data = ProgramRunner.TempFolder();
        try
        {
            using ContentServer server = ContentServer.Start(StagePackFolder.Root);
            server.Status(Stage1, 503);
            JsonElement run = Play(data, server.Address);
            Assert.Equal("builtin", run.GetProperty("stageSource").GetString());
            Assert.Equal(StagePackSource.MaxAttempts, server.Hits(Stage1));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void AnUnreachableServerOnAFirstRunFallsBackToTheBuiltInStage()
    {
        string data = ProgramRunner.TempFolder();
        try
        {
            string address;
            using (ContentServer server = ContentServer.Start(StagePackFolder.Root))
            {
                address = server.Address;
            }
            JsonElement run = Play(data, address);
            Assert.Equal("builtin", run.GetProperty("stageSource").GetString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static Process StartProgram(string[] args)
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
        Process process = Process.Start(start)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
