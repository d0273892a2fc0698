using System.Text.Json;
using Coilfall.Tools.BundleTool;
using Orvel.Coilfall.Tests.Support;
using QV.AssetBundle;

namespace Orvel.Coilfall.Tests.Tools;

/// <summary>The bundle tool as a program: build the stage packs, then inspect the manifest it wrote.</summary>
[Trait("Category", "Slow")]
public sealed class BundleToolTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-tool-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (int Exit, string Out, string Err) Tool(params string[] args)
    {
        ProgramRunner.Result run = ProgramRunner.RunAssembly(typeof(ContentBundler).Assembly.Location, TimeSpan.FromMinutes(1), null, args);
        return (run.ExitCode, run.StandardOutput, run.StandardError);
    }

    [Fact]
    public void BuildThenInspectReproducesEveryEntryOfTheFilesWritten()
    {
        var build = Tool("build", "--out", folder, "--version", "7", "--platform", "iOS");
        Assert.True(build.Exit == 0, build.Err);
        string platformFolder = Path.Combine(folder, "AssetBundles", "7", "iOS");
        string manifestPath = Path.Combine(platformFolder, "CustomiOSManifest");
        var inspect = Tool("inspect", manifestPath);
        Assert.True(inspect.Exit == 0, inspect.Err);

        var manifest = new CustomAssetBundleManifest(File.ReadAllBytes(manifestPath));
        JsonElement[] entries = JsonDocument.Parse(inspect.Out).RootElement.EnumerateArray().ToArray();
        Assert.Equal(manifest.GetAllAssetBundles(), entries.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("shared", entries[0].GetProperty("name").GetString());
        Assert.True(entries.Length > 10);
        foreach (JsonElement entry in entries)
        {
            string name = entry.GetProperty("name").GetString()!;
            Assert.Equal(["name", "dependencies", "hash", "fileNameHash", "size", "byPlatform"], entry.EnumerateObject().Select(p => p.Name));
            byte[] file = File.ReadAllBytes(Path.Combine(platformFolder, name));
            Assert.Equal(file.LongLength, entry.GetProperty("size").GetInt64());
            Assert.Equal(HashValue128.Compute(file).ToString(), entry.GetProperty("hash").GetString());
            Assert.Equal(CustomAssetBundleManifest.GetAssetBunldeFileNameHash(name).ToString(), entry.GetProperty("fileNameHash").GetString());
            string[] dependencies = entry.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()!).ToArray();
            Assert.Equal(manifest.GetDirectDependencies(name), dependencies);
            Assert.Equal(name == "shared" ? [] : ["shared"], dependencies);
            Assert.Equal(manifest.GetAssetBundleByPlayformFlag(name), entry.GetProperty("byPlatform").GetBoolean());
        }
        Assert.Contains(entries, e => e.GetProperty("byPlatform").GetBoolean());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("folder")]
    public void InspectOfADamagedFileFailsWithAMessageAndNoStackTrace(string what)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "CustomAndroidManifest");
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("a", [], HashValue128.Compute("a"), 1, false);
        switch (what)
        {
            case "garbage": File.WriteAllText(path, "not a manifest at all"); break;
            case "truncated": File.WriteAllBytes(path, manifest.ToArray()[..^3]); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var inspect = Tool("inspect", path);
        Assert.Equal(1, inspect.Exit);
        Assert.StartsWith("BundleTool: cannot read", inspect.Err);
        Assert.DoesNotContain("   at ", inspect.Err);
        Assert.Equal("", inspect.Out);
    }

    [Theory]
    [InlineData("build")]
    [InlineData("build --out")]
    [InlineData("build --out x --platform Windows")]
    [InlineData("build --out x --version ..")]
    [InlineData("inspect")]
    [InlineData("frobnicate")]
    [InlineData("build --out /dev/null/cannot-be-a-folder")]
    public void BadArgumentsGetAMessage(string args)
    {
        var run = Tool(args.Split(' ').Select(a => a == "x" ? folder : a).ToArray());
        Assert.Equal(1, run.Exit);
        Assert.StartsWith("BundleTool: ", run.Err);
        Assert.DoesNotContain("   at ", run.Err);
    }
}
