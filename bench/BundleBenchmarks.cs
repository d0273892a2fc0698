/*
 * Times the bundle code and prints one line of text per figure, most of them beside a baseline
 * that does comparable work. Run and Downloads are the two entry points, and neither calls the
 * other. Each makes a scratch folder under the system's temporary folder, passes what it needs to
 * private helpers, and deletes the folder in a finally block. Inputs are generated from fixed
 * seeds or counters, or built from the game's own content folder. Baselines run either in this
 * process, as BareRead does, or as a child process started by RunBare.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using System.Net;
using System.Text;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hashing;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Storage;
using Coilfall.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;
using Orvel.Coilfall;
using Orvel.Common.Asset;
using QV.AssetBundle;

namespace Coilfall.Bench;

/// <summary>
/// The bundle framework's figures, each against the bare cost of the same work written directly:
/// reading (and writing) a manifest of 10,000 entries, the 128-bit hash, fetching a 4 MB bundle from a
/// local HTTP server into the download cache, and building a stage from a cached pack.
/// </summary>
public static class BundleBenchmarks
{
    /// <summary>
    /// Runs everything here except Downloads, which is called separately and has its own folder and
    /// server. An exception in one step skips the later ones but still removes the scratch folder.
    /// </summary>
    public static void Run(TextWriter output)
    {
        // The process id keeps two benches running at once out of each other's files.
        string work = Path.Combine(Path.GetTempPath(), "coilfall-bench-bundles-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            Manifest(output);
            InspectChain(output, work);
            Hashes(output);
            StageFromPack(output, work);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Builds a manifest file in memory whose entries depend only on earlier entries. The fixed
    /// seed gives the same names and dependencies on every run, so timings from different runs
    /// compare like with like.
    /// </summary>
    private static byte[] TenThousandEntries()
    {
        var manifest = new CustomAssetBundleManifest();
        var random = new Random(7);
        for (int i = 0; i < 10_000; i++)
        {
            // Next excludes its upper bound, so an entry gets 0 to 4 candidate names. The cap by i
            // matters for the first few entries: entry 1 can draw only one distinct name, so
            // asking for two would keep the loop below going for ever.
            int count = i == 0 ? 0 : random.Next(0, Math.Min(4, i) + 1);
            var dependencies = new HashSet<string>();
            while (dependencies.Count < count)
            {
                // The group and the bundle number come from separate draws, so a name may pair a
                // bundle with a group it is not in. For i = 250, draws of 130 and 240 give
                // group001 with bundle00240, while bundle 240 was added under group002.
                dependencies.Add($"content/group{random.Next(i) / 100:D3}/bundle{random.Next(i):D5}");
            }
            string name = $"content/group{i / 100:D3}/bundle{i:D5}";
            // The filter keeps only names already in the manifest, so mismatched pairs drop out
            // and an entry may end with fewer dependencies than count.
            manifest.Add(name, dependencies.Where(manifest.InfoDic.ContainsKey).ToArray(), HashValue128.Compute(name), 1000 + i, i % 2 == 0);
        }
        return manifest.ToArray();
    }

    /// <summary>
    /// Reads the same bytes through the manifest class and through BareRead, so the ratio shows
    /// what the class adds to inflating and parsing.
    /// </summary>
    private static void Manifest(TextWriter output)
    {
        byte[] file = TenThousandEntries();
        // Parsed outside the timed delegate, so the write figure covers Save alone.
        var parsed = new CustomAssetBundleManifest(file);
        double read = Measure.MedianMilliseconds(() => _ = new CustomAssetBundleManifest(file), 61, 20);
        double bare = Measure.MedianMilliseconds(() => BareRead(file), 61, 20);
        double write = Measure.MedianMilliseconds(() =>
        {
            using var sink = new MemoryStream();
            parsed.Save(sink);
        }, 21, 5);
        output.WriteLine($"manifest read, 10,000 entries ({file.Length / 1024} KiB gzip): {read:0.00} ms; bare inflate + fields (hash texts parsed) + name hash: {bare:0.00} ms; ratio {read / bare:0.00}x (target <= 1.3x)");
        output.WriteLine($"manifest write, 10,000 entries: {write:0.00} ms");
    }

    /// <summary>
    /// `BundleTool inspect` of a manifest whose one million entries each depend on the one before:
    /// the tool's peak resident memory (as a child process) beside the bytes the game's own reader
    /// allocates for the same file. The tool should cost little more than the reader.
    /// </summary>
    private static void InspectChain(TextWriter output, string work)
    {
        // Seven digits are enough for indexes 0 to 999,999, so every name has the same length.
        const int entries = 1_000_000;
        var manifest = new CustomAssetBundleManifest();
        string previous = "";
        for (int i = 0; i < entries; i++)
        {
            string name = $"c/{i:D7}";
            manifest.Add(name, i == 0 ? [] : [previous], HashValue128.Compute(name), i, false);
            previous = name;
        }
        string path = Path.Combine(work, "CustomAndroidManifest");
        byte[] file = manifest.ToArray();
        File.WriteAllBytes(path, file);
        // Drops the builder's copy before measuring; only the file bytes are needed from here on.
        manifest = null!;
        GC.Collect();

        // This counter adds up the bytes this thread has allocated and does not fall when garbage
        // is collected. The difference is therefore total allocation, temporary objects included,
        // and not the memory held at the end. Work the reader did on another thread would not be
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _ = new CustomAssetBundleManifest(file);
        long reader = GC.GetAllocatedBytesForCurrentThread() - before;

        // Starts the tool's own assembly under dotnet. Redirecting output requires UseShellExecute
        // to be off.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Coilfall.Tools.BundleTool.ContentBundler).Assembly.Location);
        start.ArgumentList.Add("inspect");
        start.ArgumentList.Add(path);
        using Process tool = Process.Start(start)!;
        long printed = 0;
        var buffer = new char[1 << 16];
        // The output must be drained before waiting: once the pipe is full the child blocks on
        // writing, and WaitForExit would never return. Only the length is kept, so this process
        // does not hold the JSON.
        for (int read; (read = tool.StandardOutput.Read(buffer)) > 0;)
        {
            printed += read;
        }
        tool.WaitForExit();
        // Asked for after the wait, because the system counts a child here only once it has ended
        // and been waited for.
        long peak = ChildrenPeakResidentBytes();
        output.WriteLine($"BundleTool inspect, {entries:N0}-entry chain ({file.Length / 1024} KiB gzip, {printed / (1 << 20)} MiB JSON printed, exit {tool.ExitCode}): peak resident {peak / (1 << 20)} MiB (largest child so far); the game's reader allocates {reader / (1 << 20)} MiB for it");
    }

    /// <summary>The peak resident size of the largest finished child process (getrusage of the children).</summary>
    private static long ChildrenPeakResidentBytes()
    {
        // On 64-bit Linux the structure is 18 longs: two time values of two longs each, then 14
        // counters. Index 4 is the first counter, the peak resident size in KiB, hence the factor
        // 1024. The -1 passed as who selects finished children; a failed call returns -1 instead
        // of a size.
        var usage = new long[18];
        return Native.getrusage(-1, usage) == 0 ? usage[4] * 1024 : -1;
    }

    private static class Native
    {
        /// <summary>
        /// An array of long needs no conversion, so the runtime pins it and the C function writes
        /// straight into it. It must be at least as long as the system's structure.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int getrusage(int who, long[] usage);
    }

    /// <summary>The same work written directly: inflate, read every field into arrays, hash each name once.</summary>
    private static void BareRead(byte[] file)
    {
        // The inflated stream only runs forward, so the reads below must keep the file's order:
        // entry count, names, dependency counts, dependency indexes, hash texts, sizes, flags.
        using var gzip = new GZipStream(new MemoryStream(file), CompressionMode.Decompress);
        using var reader = new BinaryReader(gzip, Encoding.UTF8);
        int n = reader.ReadInt32();
        var names = new string[n];
        var nameHashes = new UInt128[n];
        for (int i = 0; i < n; i++)
        {
            names[i] = reader.ReadString();
            // The name is hashed inside the same wrapping that Hashes uses for its sample name.
            nameHashes[i] = XxHash128.HashToUInt128(Encoding.UTF8.GetBytes("_{" + names[i] + "}_"));
        }
        var counts = new int[n];
        for (int i = 0; i < n; i++)
        {
            counts[i] = reader.ReadInt32();
        }
        var dependencies = new string[n][];
        for (int i = 0; i < n; i++)
        {
            dependencies[i] = new string[counts[i]];
            for (int d = 0; d < counts[i]; d++)
            {
                // Dependencies are stored as positions in the name table, so indexes 5 and 7
                // become names[5] and names[7]. This is why all names are read first.
                dependencies[i][d] = names[reader.ReadInt32()];
            }
        }
        var hashes = new UInt128[n];
        var sizes = new long[n];
        var flags = new bool[n];
        for (int i = 0; i < n; i++)
        {
            // The hash is stored as hexadecimal text without a prefix, so parsing it is part of
            // the baseline's cost.
            hashes[i] = UInt128.Parse(reader.ReadString(), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < n; i++)
        {
            sizes[i] = reader.ReadInt64();
        }
        for (int i = 0; i < n; i++)
        {
            flags[i] = reader.ReadByte() != 0;
        }
    }

    private static void Hashes(TextWriter output)
    {
        const string name = "_{stage/stage001}_";
        const int runs = 200_000;
        // One hash of a short name is too brief to time, so each sample covers 200,000 of them.
        // Milliseconds times 1e6 over runs gives nanoseconds each: 10 ms is 50 ns.
        double shortMs = Measure.MedianMilliseconds(() =>
        {
            for (int i = 0; i < runs; i++)
            {
                _ = TextHash128.Compute(name);
            }
        }, 11, 3);
        byte[] big = new byte[4 << 20];
        new Random(3).NextBytes(big);
        double bigMs = Measure.MedianMilliseconds(() => _ = TextHash128.Compute(big), 21, 5);
        // Throughput is bytes over seconds in units of 1e9: 4,194,304 bytes in 0.40 ms is about
        // 10.5 GB/s.
        output.WriteLine($"128-bit text hash of a bundle name: {shortMs * 1e6 / runs:0} ns; of 4 MiB: {bigMs:0.00} ms ({big.Length / (bigMs / 1000) / 1e9:0.0} GB/s)");
    }

    /// <summary>
    /// The "downloads" row: a 4 MiB bundle from a local server into the download cache (hashed while
    /// written, size and hash checked, header and index read back, moved in) against the bare program
    /// in bench/BareDownload, which shares nothing with the project but the libraries: HttpClient to a
    /// file, and the same plus hash, size check and move. Rounds of each in turns; medians of the rounds.
    /// </summary>
    public static void Downloads(TextWriter output)
    {
        string work = Path.Combine(Path.GetTempPath(), "coilfall-bench-downloads-" + Environment.ProcessId);
        string served = Path.Combine(work, "served");
        Directory.CreateDirectory(served);
        var writer = new BundleWriter();
        var random = new Random(11);
        // Sixteen assets of 256 KiB make 4 MiB of payload. Random bytes hardly compress, so the
        // amount sent stays near that size.
        for (int i = 0; i < 16; i++)
        {
            byte[] asset = new byte[256 * 1024];
            random.NextBytes(asset);
            writer.Add($"blob{i:D2}", BundleAssetKind.Raw, asset);
        }
        byte[] bundle = writer.ToArray();
        File.WriteAllBytes(Path.Combine(served, "big"), bundle);
        string bare = BareProgram("BareDownload");

        WebApplicationBuilder builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real one is known only after the server has
        // started, which is why the address is read back from its features below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        // The served file has no extension, and the static file handler refuses unknown types
        // unless told otherwise.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new Microsoft.Extensions.FileProviders.PhysicalFileProvider(served), ServeUnknownFileTypes = true });
        app.StartAsync().GetAwaiter().GetResult();
        string address = ((IServer)app.Services.GetService(typeof(IServer))!).Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        string url = address + "/big";
        try
        {
            var cache = new DownloadCache(Path.Combine(work, "cache"));
            int version = 0;
            byte[] contentHash = TextHash128.Compute(bundle);
            // Every run writes a file of its own under a key of its own, as a new download does, so no
            // side pays for another's leftovers or is flattered by rewriting one file.
            void Project()
            {
                byte[] v = new byte[16];
                // The counter fills the first four of the 16 version bytes and also goes into the
                // key, so no two calls look for the same cached entry.
                BitConverter.TryWriteBytes(v, ++version);
                using BundleFetch fetch = BundleFetch.FromCacheOrDownload(url, url + "#" + version, "big", v, bundle.Length, contentHash, cache);
                fetch.Completion.Wait();
                // A failed fetch is reported through Error, so it has to be turned into an
                // exception; otherwise a quick failure would be timed as a quick download.
                if (fetch.Error is string why)
                {
                    throw new InvalidOperationException(why);
                }
            }
            const int rounds = 7;
            const int runs = 15;
            var project = new double[rounds];
            var plain = new double[rounds];
            var checkedBare = new double[rounds];
            // The project's side runs in this process, where the hashing library is IL only (the game's
            // build has it compiled ahead of time). The runtime swaps in optimised code for a method only
            // after it was called often and the process then had a quiet moment, so without pauses here
            // the first rounds would time unoptimised hashing that no player's process runs.
            for (int pass = 0; pass < 3; pass++)
            {
                // The returned medians are discarded; these calls only warm the code up.
                Measure.MedianMilliseconds(Project, 1, 15);
                Thread.Sleep(250);
            }
            for (int round = 0; round < rounds; round++)
            {
                // Taking the three sides in turn within a round spreads any slow spell of the
                // machine over all of them.
                project[round] = Measure.MedianMilliseconds(Project, runs, 2);
                plain[round] = RunBare(bare, url, Path.Combine(work, "bare"), runs, "plain");
                checkedBare[round] = RunBare(bare, url, Path.Combine(work, "bare"), runs, "checked", bundle.Length, Convert.ToHexString(contentHash));
                // The child leaves a file for every download, .part when plain and .done when
                // checked. They are removed between rounds, outside the timing.
                foreach (string left in Directory.EnumerateFiles(Path.Combine(work, "bare")))
                {
                    File.Delete(left);
                }
            }
            double p = Median(project);
            double b = Median(plain);
            double c = Median(checkedBare);
            output.WriteLine($"downloads: {bundle.Length / (1024 * 1024.0):0.0} MiB bundle into the download cache: project {p:0.00} ms; bare HttpClient to a file {b:0.00} ms; ratio {p / b:0.00}x (goal <= 1.2x); bare plus hash, size check and move {c:0.00} ms (ratio {p / c:0.00}x); medians of {rounds} rounds of {runs}");
        }
        finally
        {
            // The server goes first, since it serves from the folder deleted next.
            app.StopAsync().GetAwaiter().GetResult();
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The bare program built beside the bench: bench/NAME/bin/CONFIGURATION/TFM/NAME.dll.</summary>
    private static string BareProgram(string name)
    {
        // Works back from the bench's own output folder: from bench/bin/Release/TFM it takes TFM
        // and Release, then climbs to bench. The bare program must therefore be built with the
        // same configuration and framework as the bench.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        string benchFolder = output.Parent.Parent!.Parent!.FullName;
        string path = Path.Combine(benchFolder, name, "bin", configuration, framework, name + ".dll");
        return File.Exists(path) ? path : throw new FileNotFoundException($"the bare program {name} is not built at {path}");
    }

    /// <summary>
    /// Runs one batch in a fresh process and returns the median it prints. Size and hash are
    /// compared only in checked mode.
    /// </summary>
    private static double RunBare(string program, string url, string folder, int runs, string mode, long size = 0, string hash = "")
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { program, url, folder, runs.ToString(System.Globalization.CultureInfo.InvariantCulture), mode, size.ToString(System.Globalization.CultureInfo.InvariantCulture), hash })
        {
            start.ArgumentList.Add(arg);
        }
        using Process child = Process.Start(start)!;
        string answer = child.StandardOutput.ReadToEnd();
        string error = child.StandardError.ReadToEnd();
        child.WaitForExit();
        // The bare program exits with 1 on a size or hash mismatch and 2 on wrong arguments, with
        // the reason on standard error.
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException($"the bare download program failed ({child.ExitCode}): {error}");
        }
        return double.Parse(answer.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. Seven values give the fourth; an even
    /// count gives the upper of the middle two.
    /// </summary>
    private static double Median(double[] values)
    {
        double[] sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void StageFromPack(TextWriter output, string work)
    {
        string content = EnginePaths.ContentFolder;
        var built = Coilfall.Tools.BundleTool.ContentBundler.Build(content, Path.Combine(work, "packs"), "Android", "1", "AssetBundles",
            Coilfall.Tools.BundleTool.StagePacks.Definitions(content));
        string sharedPath = Path.Combine(built.PlatformFolder, "shared");
        string stagePath = Path.Combine(built.PlatformFolder, "stage", "stage001");
        string dataFolder = Path.Combine(work, "data");
        // The data folder and default store are process-wide and are not restored here, so a step
        // added after this one would run with them. The folder is set before the host and game
        // managers start.
        EnginePaths.DataFolder = dataFolder;
        KeyValueStore.Default = KeyValueStore.Open(dataFolder);
        HeadlessHost host = HeadlessHost.Start();
        RenderingAssets.Register();
        GameManager.Instance.Initialize();
        MainGameModel.Instance.Init();

        // The cache is cleared inside both timed delegates, so each run pays for loading its
        // template again.
        double builtIn = Measure.MedianMilliseconds(() =>
        {
            ContentAssets.ClearCache();
            Build(host, ContentAssets.Load<StageController>(AssetPath.Stage(1)));
        }, 31, 10);
        double fromPack = Measure.MedianMilliseconds(() =>
        {
            ContentAssets.ClearCache();
            // The shared pack is opened before the stage pack and unloaded after it, so it stays
            // loaded for as long as the stage is in use.
            LoadedBundle shared = LoadedBundle.LoadFromFile(sharedPath, "shared");
            LoadedBundle stage = LoadedBundle.LoadFromFile(stagePath, "stage/stage001");
            Build(host, stage.LoadAsset<StageController>("stage001") ?? throw new InvalidOperationException("no stage in the pack"));
            stage.Unload(true);
            shared.Unload(true);
        }, 31, 10);
        output.WriteLine($"stage 1 built from the cached packs (open both, take the template, copy it, one frame): {fromPack:0.00} ms; from the built-in content: {builtIn:0.00} ms; ratio {fromPack / builtIn:0.00}x (target <= 1.5x)");
    }

    /// <summary>
    /// Both timings go through here, so they differ only in where the template comes from. The copy
    /// keeps the template itself out of the scene. One step runs with the copy alive and one after
    /// its destruction, and both count towards the time.
    /// </summary>
    private static void Build(HeadlessHost host, StageController template)
    {
        StageController copy = SceneObject.Instantiate(template);
        host.Step();
        SceneObject.Destroy(copy.SceneObject);
        host.Step();
    }
}
