/*
 * Checks bundles at two levels: BundleFile, which finds and reads entries by an index, and
 * LoadedBundle, which turns entries into typed objects. Test bundles are built in memory with
 * BundleWriter, mostly by Sample. The tests with a LoadedBundle start a headless host first and
 * unload the bundle at the end, since open bundles are kept in a static list. The rest feed in
 * damaged bytes, broken or circular templates and bad names, and expect a defined refusal or null.
 */
using System.Diagnostics;
using System.Text;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Tests.Addressables;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Bundles;

/// <summary>Bundle files (index, one asset read alone, damaged bytes) and opened bundles (typed loads, unloads).</summary>
[Collection("Global state")]
public sealed class BundleFileTests
{
    /// <summary>
    /// One entry of each kind the tests use. The "é" takes two bytes in UTF-8, so the raw text has
    /// 12 characters but 13 bytes, and a length counted in characters would cut it.
    /// </summary>
    private static byte[] Sample()
    {
        var writer = new BundleWriter();
        writer.Add("Stage/Stage001.json", BundleAssetKind.Template, Encoding.UTF8.GetBytes("""{ "name": "Stage001", "components": [ { "type": "Coilfall.Engine.Tests.Addressables.StageMarker", "number": 7 } ] }"""));
        writer.Add("Records/Level.json", BundleAssetKind.Record, Encoding.UTF8.GetBytes("""{ "target": 40 }"""));
        writer.Add("notes/readme", BundleAssetKind.Raw, Encoding.UTF8.GetBytes("plain text é"));
        return writer.ToArray();
    }

    /// <summary>
    /// Entries come back in the order they were added, and a lookup ignores case: "NOTES/README"
    /// finds "notes/readme".
    /// </summary>
    [Fact]
    public void EachAssetIsReadAloneThroughTheIndex()
    {
        using BundleFile file = BundleFile.Open(Sample());
        Assert.Equal(["Stage/Stage001.json", "Records/Level.json", "notes/readme"], file.Entries.Select(e => e.Name));
        Assert.True(file.TryGetEntry("NOTES/README", out BundleEntry entry));
        Assert.Equal("plain text é", Encoding.UTF8.GetString(file.Read(entry)));
        Assert.False(file.TryGetEntry("missing", out _));
        file.VerifyAll();
    }

    /// <summary>
    /// An asset is found by its full path or by its bare file name, without the extension, and both
    /// give the same object. A missing name and an asset of another type, such as the record
    /// "Level" asked for as a StageMarker, both give null.
    /// </summary>
    [Fact]
    public async Task AnOpenedBundleLoadsByTypeAndGivesNoneForWhatItLacks()
    {
        HeadlessHost host = HeadlessHost.Start();
        LoadedBundle bundle = LoadedBundle.LoadFromMemory(Sample(), "sample");
        try
        {
            StageMarker? marker = bundle.LoadAsset<StageMarker>("Stage001");
            Assert.Equal(7, marker!.number);
            Assert.Same(marker, bundle.LoadAsset<StageMarker>("Stage/Stage001"));
            Assert.Equal(40, bundle.LoadAsset<LevelRecord>("Level")!.target);
            Assert.Equal("plain text é", bundle.LoadAsset<string>("readme"));
            Assert.Null(bundle.LoadAsset<StageMarker>("Level"));
            Assert.Null(bundle.LoadAsset<StageMarker>("nothing"));

            Task<LevelRecord?> later = bundle.LoadAssetAsync<LevelRecord>("Level");
            // Even with the bundle already in memory, an asynchronous load finishes on the next
            // frame and not inside the call.
            Assert.False(later.IsCompleted);
            host.Step();
            Assert.True(later.IsCompletedSuccessfully);
            Assert.Equal(40, (await later)!.target);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle doesn't stay in the static list of
            // loaded bundles for later tests.
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// With true the template already handed out is destroyed along with the bundle; with false it
    /// stays alive. In both cases the bundle itself is finished and gives null for later loads.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadingDestroysTakenObjectsOnlyWhenAsked(bool withObjects)
    {
        HeadlessHost host = HeadlessHost.Start();
        LoadedBundle bundle = LoadedBundle.LoadFromMemory(Sample(), "sample");
        StageMarker template = bundle.LoadAsset<StageMarker>("Stage001")!;
        bundle.Unload(withObjects);
        // The checks come one frame later, so they hold whether objects go at once or at the end
        // of the frame.
        host.Step();
        Assert.True(bundle.IsUnloaded);
        Assert.DoesNotContain(bundle, LoadedBundle.AllLoaded);
        Assert.Equal(!withObjects, template.SceneObject.IsAlive);
        Assert.Null(bundle.LoadAsset<StageMarker>("Stage001"));
    }

    /// <summary>
    /// JSON that breaks off, a component type that doesn't exist, and an array where an object
    /// belongs. The bundle around them is valid, so it opens and the damage shows only when the
    /// asset is loaded.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"type\": \"No.Such.Type\" } ] }")]
    [InlineData("[1, 2, 3]")]
    public void ADamagedTemplateInsideAWholeBundleLoadsAsNone(string json)
    {
        HeadlessHost.Start();
        var writer = new BundleWriter();
        writer.Add("broken", BundleAssetKind.Template, Encoding.UTF8.GetBytes(json));
        LoadedBundle bundle = LoadedBundle.LoadFromMemory(writer.ToArray(), "broken");
        try
        {
            Assert.Null(bundle.LoadAsset<StageMarker>("broken"));
            Assert.Null(bundle.LoadAsset<SceneObject>("broken"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Templates that are instances of themselves, of each other, or of a chain deeper than any
    /// real content (all from a downloaded bundle) load as none instead of recursing without end.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(0)]
    public void TemplatesThatReferToThemselvesOrNestTooDeepLoadAsNone(int cycle)
    {
        HeadlessHost.Start();
        var writer = new BundleWriter();
        // cycle 0: a chain of 5000 distinct templates, t0 an instance of t1, ... the last a plain object.
        int count = cycle == 0 ? 5000 : cycle;
        for (int i = 0; i < count; i++)
        {
            // With cycle 1, t0 refers to itself. With 3 the chain is t0, t1, t2 and back to t0
            // through the remainder. With 0 each template names the next, and t4999 names none,
            // which ends the chain.
            string next = cycle == 0 ? (i + 1 < count ? $"t{i + 1}" : "") : $"t{(i + 1) % count}";
            string json = next.Length == 0 ? $$"""{ "name": "t{{i}}" }""" : $$"""{ "name": "t{{i}}", "template": "{{next}}" }""";
            writer.Add($"t{i}.json", BundleAssetKind.Template, Encoding.UTF8.GetBytes(json));
        }
        // Enters the structure from outside at t1. With cycle 1 there is no entry t1, so this row
        // also covers a template that refers to a missing one.
        writer.Add("plain.json", BundleAssetKind.Template, Encoding.UTF8.GetBytes("""{ "name": "plain", "template": "t1" }"""));
        LoadedBundle bundle = LoadedBundle.LoadFromMemory(writer.ToArray(), "loops");
        try
        {
            Assert.Null(bundle.LoadAsset<SceneObject>("t0"));
            Assert.Null(bundle.LoadAsset<SceneObject>("plain"));
            // A shallow instance still loads.
            var shallow = new BundleWriter();
            // Without this counter-check, the nulls above would also come from a loader that
            // refused nested templates altogether.
            shallow.Add("base.json", BundleAssetKind.Template, Encoding.UTF8.GetBytes("""{ "name": "base" }"""));
            shallow.Add("top.json", BundleAssetKind.Template, Encoding.UTF8.GetBytes("""{ "name": "top", "template": "base" }"""));
            LoadedBundle fine = LoadedBundle.LoadFromMemory(shallow.ToArray(), "fine");
            try
            {
                Assert.Equal("top", fine.LoadAsset<SceneObject>("top")!.Name);
            }
            finally
            {
                fine.Unload(true);
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Seeded random bytes, flipped bytes and every cut of a valid bundle: it opens (and checks), or fails with InvalidDataException.</summary>
    [Fact]
    public void DamagedBytesFailWithAClearErrorNeverACrash()
    {
        byte[] valid = Sample();
        var random = new Random(4242);
        var inputs = new List<byte[]>();
        // Covers each shorter length from 0 up to one byte less than the whole, so the undamaged
        // bundle isn't among the cuts.
        for (int cut = 0; cut < valid.Length; cut++)
        {
            inputs.Add(valid[..cut]);
        }
        for (int i = 0; i < 3000; i++)
        {
            inputs.Add(random.Overwrite(valid, random.Next(1, 4)));
        }
        for (int i = 0; i < 300; i++)
        {
            byte[] noise = random.Bytes(random.Next(0, 400));
            // Every second noise input starts with the bytes "CFBUNDLE", so the reader also meets
            // noise behind a familiar opening. The length check is needed because CopyTo throws
            // when the target is shorter than those eight bytes.
            if (noise.Length >= 8 && i % 2 == 0)
            {
                "CFBUNDLE"u8.CopyTo(noise);
            }
            inputs.Add(noise);
        }
        int opened = 0, refused = 0;
        foreach (byte[] input in inputs)
        {
            // The counter covers the current thread, so allocations on other threads don't disturb
            // the measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            try
            {
                using BundleFile file = BundleFile.Open(input);
                file.VerifyAll();
                opened++;
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith("not a readable bundle", e.Message);
                refused++;
            }
            // A damaged length or count must not make the reader reserve memory the input can't
            // justify. For 400 bytes of noise the limit is 1,000,000 + 16 * 400 = 1,006,400 bytes.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000 + 16L * input.Length, "an allocation far beyond the input");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2));
        }
        // Guards the test itself: some inputs have to open and more than half have to be refused,
        // otherwise the damage would be too heavy or too light to show anything.
        Assert.True(opened > 0 && refused > inputs.Count / 2, $"{opened} opened, {refused} refused");
    }

    /// <summary>
    /// The writer and the name check must agree on what is refused: a step up, a leading slash, a
    /// backslash, a NUL character and an empty name. Assert.Throws wants exactly ArgumentException,
    /// so a derived type would fail here.
    /// </summary>
    [Theory]
    [InlineData("../up")]
    [InlineData("/rooted")]
    [InlineData("a\\b")]
    [InlineData("a\0b")]
    [InlineData("")]
    public void AssetNamesThatCouldBePathsAreRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => new BundleWriter().Add(name, BundleAssetKind.Raw, [1]));
        Assert.False(BundleFormat.IsValidAssetName(name));
    }
}
