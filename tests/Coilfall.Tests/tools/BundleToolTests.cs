using System.Diagnostics;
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
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("larger than any manifest")]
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
            case "fifo": Process.Start("mkfifo", [path]).WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "larger than any manifest":
                // Sparse: the size is there without the disk space.
                using (FileStream big = File.Create(path))
                {
                    big.SetLength(CustomAssetBundleManifest.MaxPayloadBytes + 1L);
                }
                break;
        }
        var inspect = Tool("inspect", path);
        Assert.Equal(1, inspect.Exit);
        Assert.StartsWith("BundleTool: cannot read", inspect.Err);
        Assert.DoesNotContain("   at ", inspect.Err);
        Assert.Equal("", inspect.Out);
    }

    [Theory]
    [InlineData("build", 2)]
    [InlineData("build --out", 2)]
    [InlineData("build --out x --platform Windows", 2)]
    [InlineData("build --out x --version ..", 2)]
    [InlineData("inspect", 2)]
    [InlineData("inspect a b", 2)]
    [InlineData("frobnicate", 2)]
    [InlineData("serve x --port 0", 2)]
    [InlineData("serve x --port", 2)]
    [InlineData("build --out /dev/null/cannot-be-a-folder", 1)]
    public void BadArgumentsGetAMessage(string args, int exit)
    {
        Directory.CreateDirectory(folder);
        var run = Tool(args.Split(' ').Select(a => a == "x" ? folder : a).ToArray());
        Assert.Equal(exit, run.Exit);
        Assert.StartsWith("BundleTool: ", run.Err);
        Assert.DoesNotContain("   at ", run.Err);
    }
}
