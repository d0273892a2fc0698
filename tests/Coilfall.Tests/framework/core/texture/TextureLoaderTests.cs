using System.Diagnostics;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using Orvel.Coilfall.Tests.Support;
using QV;

namespace Orvel.Coilfall.Tests.Framework.Core.Texture;

[Collection("Global state")]
public sealed class TextureLoaderTests : IAsyncLifetime
{
    private GameTestContext context = null!;
    private ImageServer server = null!;

    public async Task InitializeAsync()
    {
        AppResources.Override(BasicConfig.ConfigName, """{ "isDebugMode": true, "encryptHashKey": "0123456789abcdef" }""");
        context = new GameTestContext();
        server = await ImageServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        context.Dispose();
        AppResources.ClearOverride(BasicConfig.ConfigName);
    }

    private static byte[] Png(int width, int height, byte red)
    {
        var pixels = Enumerable.Repeat(new Color32 { R = red, G = 20, B = 30, A = 255 }, width * height).ToArray();
        string file = Path.Combine(Path.GetTempPath(), "coilfall-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Texture2D.FromPixels(width, height, pixels).SavePng(file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private sealed class Outcome
    {
        public Texture2D? Texture;
        public string? Error;
        public bool Completed;
        public bool Done => Completed || Error is not null;
    }

    private Outcome Load(string path, string fileName, string hash)
    {
        var outcome = new Outcome();
        TextureLoader.LoadTextureOnCache(server.Url(path), fileName, hash, t => { outcome.Texture = t; outcome.Completed = true; }, e => outcome.Error = e);
        return outcome;
    }

    /// <summary>Steps frames until the request's answer has been handled (a bounded wait for real I/O).</summary>
    private void StepUntil(Func<bool> handled)
    {
        var watch = Stopwatch.StartNew();
        while (!handled())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "no answer from the image server");
            context.Host.Step();
        }
    }

    private static string StoredHash(string fileName)
    {
        using KeyValueStore reopened = KeyValueStore.Open(EnginePaths.DataFolder);
        return reopened.GetString(fileName);
    }

    private static string CachePath(string name) => Path.Combine(EnginePaths.DataFolder, name);

    [Fact]
    public void ADownloadIsStoredWithItsVersionReusedWhileTheVersionHoldsAndFetchedAgainWhenItChanges()
    {
        server.Files["icon.png"] = Png(4, 2, 200);
        Outcome first = Load("icon.png", "icon.png", "v1");
        Assert.True(TextureLoader.IsLoading);
        StepUntil(() => first.Done);
        Assert.False(TextureLoader.IsLoading);
        Assert.Null(first.Error);
        Assert.Equal((4, 2, 200), (first.Texture!.Width, first.Texture.Height, (int)first.Texture.GetPixel(0, 0).R));
        Assert.Equal(server.Files["icon.png"], File.ReadAllBytes(CachePath("icon.png")));
        Assert.Equal("v1", StoredHash("icon.png"));
        Assert.True(TextureLoader.IsValidEntry("icon.png", "v1"));

        // Same version: read from the file, no request, "Read: " and the path in the log.
        Outcome again = Load("icon.png", "icon.png", "v1");
        Assert.True(again.Completed);
        Assert.Equal(1, server.HitsOf("icon.png"));
        context.Host.Step(); // the log joins the viewer on the main thread's next frame
        Assert.Contains("Read: " + EnginePaths.DataFolder + "/icon.png", LogViewer.Instance!.ShowLog!.Logs);
        bool called = false;
        TextureLoader.PreLoadTexture(server.Url("icon.png"), "icon.png", "v1", () => called = true, _ => called = true);
        context.Host.Step(3);
        Assert.False(called || TextureLoader.IsLoading);
        Assert.Equal(1, server.HitsOf("icon.png"));

        // A new version replaces the file and the stored version.
        server.Files["icon.png"] = Png(3, 3, 90);
        Outcome changed = Load("icon.png", "icon.png", "v2");
        StepUntil(() => changed.Done);
        Assert.Equal((3, 90), (changed.Texture!.Width, (int)changed.Texture.GetPixel(1, 1).R));
        Assert.Equal(2, server.HitsOf("icon.png"));
        Assert.Equal(server.Files["icon.png"], File.ReadAllBytes(CachePath("icon.png")));
        Assert.Equal("v2", StoredHash("icon.png"));
        Assert.False(TextureLoader.IsValidEntry("icon.png", "v1"));
    }

    [Fact]
    public void AnEntryIsValidOnlyWithItsHashAndItsFile()
    {
        server.Files["a.png"] = Png(2, 2, 1);
        Outcome first = Load("a.png", "a.png", "h");
        StepUntil(() => first.Done);
        Assert.False(TextureLoader.IsValidEntry("a.png", ""));
        Assert.False(TextureLoader.IsValidEntry("a.png", "other"));
        File.Delete(CachePath("a.png"));
        Assert.False(TextureLoader.IsValidEntry("a.png", "h"));

        bool preloaded = false;
        TextureLoader.PreLoadTexture(server.Url("a.png"), "a.png", "h", () => preloaded = true, e => Assert.Fail(e));
        StepUntil(() => preloaded);
        Assert.Equal(2, server.HitsOf("a.png"));
        Assert.True(TextureLoader.IsValidEntry("a.png", "h"));

        Sprite? sprite = null;
        TextureLoader.LoadSpriteOnCache(server.Url("a.png"), "a.png", "h", s => sprite = s, e => Assert.Fail(e));
        Assert.Equal((0f, 0f, 2f, 2f), (sprite!.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);

        // A damaged cached file is reported, and the entry is left for the next version to replace.
        File.WriteAllBytes(CachePath("a.png"), [1, 2, 3]);
        Outcome damaged = Load("a.png", "a.png", "h");
        Assert.NotNull(damaged.Error);
        Assert.Equal("h", StoredHash("a.png"));
    }

    public static TheoryData<string, Action<ImageServer>> Failures => new()
    {
        { "error status", s => s.Statuses["pic.png"] = 500 },
        { "missing file", s => s.Files.TryRemove("pic.png", out _) },
        { "dropped connection", s => s.Dropped["pic.png"] = true },
        { "not an image", s => s.Files["pic.png"] = "<html>maintenance</html>"u8.ToArray() },
        { "impossible header", s => s.Files["pic.png"] = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82, 0x7F, 0xFF, 0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF, 0] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedDownloadIsReportedAndLeavesTheOldFileAndEntryAlone(string name, Action<ImageServer> breakIt)
    {
        server.Files["pic.png"] = Png(2, 2, 7);
        Outcome good = Load("pic.png", "pic.png", "v1");
        StepUntil(() => good.Done);
        byte[] before = File.ReadAllBytes(CachePath("pic.png"));

        breakIt(server);
        Outcome failed = Load("pic.png", "pic.png", "v2");
        StepUntil(() => failed.Done);
        bool preloadCompleted = false;
        string? preloadError = null;
        TextureLoader.PreLoadTexture(server.Url("pic.png"), "pic.png", "v3", () => preloadCompleted = true, e => preloadError = e);
        StepUntil(() => preloadCompleted || preloadError is not null);

        Assert.False(failed.Completed, name);
        Assert.False(string.IsNullOrWhiteSpace(failed.Error), name);
        Assert.False(preloadCompleted, name);
        Assert.NotNull(preloadError);
        Assert.Equal(before, File.ReadAllBytes(CachePath("pic.png")));
        Assert.Equal("v1", StoredHash("pic.png"));
        Assert.Empty(Directory.GetFiles(EnginePaths.DataFolder, "*.part"));
        Assert.False(TextureLoader.IsLoading);
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("..")]
    [InlineData("sub/escape.png")]
    [InlineData("sub\\escape.png")]
    [InlineData("/tmp/escape.png")]
    [InlineData("escape\0.png")]
    [InlineData("C:escape.png")]
    [InlineData("")]
    public void AFileNameThatIsAPathIsRefusedBeforeAnythingIsReadWrittenOrFetched(string fileName)
    {
        server.Files["escape.png"] = Png(2, 2, 9);
        string parent = Path.GetDirectoryName(EnginePaths.DataFolder)!;
        Outcome load = Load("escape.png", fileName, "v1");
        string? preloadError = null;
        TextureLoader.PreLoadTexture(server.Url("escape.png"), fileName, "v1", () => Assert.Fail("stored"), e => preloadError = e);
        context.Host.Step(3);

        Assert.Contains("file name", load.Error);
        Assert.Contains("file name", preloadError);
        Assert.False(load.Completed);
        Assert.Equal(0, server.HitsOf("escape.png"));
        Assert.False(File.Exists(Path.Combine(parent, "escape.png")));
        Assert.False(File.Exists("/tmp/escape.png"));
        Assert.False(Directory.Exists(Path.Combine(EnginePaths.DataFolder, "sub")));
        Assert.False(TextureLoader.IsValidEntry(fileName, "v1"));
        Assert.False(KeyValueStore.Default.HasKey(fileName));
    }

    /// <summary>A plain name too long for the file system (a server's name, say) reaches the error callback; it is not lost.</summary>
    [Fact]
    public void AFileNameTheFileSystemCannotHoldIsReportedAndNotStored()
    {
        server.Files["long.png"] = Png(2, 2, 9);
        string fileName = new string('n', 300) + ".png";
        Outcome load = Load("long.png", fileName, "v1");
        string? preloadError = null;
        TextureLoader.PreLoadTexture(server.Url("long.png"), fileName, "v1", () => Assert.Fail("stored"), e => preloadError = e);
        StepUntil(() => load.Done && preloadError is not null);

        Assert.False(load.Completed);
        Assert.NotNull(load.Error);
        Assert.False(TextureLoader.IsLoading);
        Assert.False(TextureLoader.IsValidEntry(fileName, "v1"));
        Assert.False(KeyValueStore.Default.HasKey(fileName));
    }

    /// <summary>Only web addresses are fetched: every other kind is answered at once through the error callback, by each entry point.</summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/image.png")]
    [InlineData("gopher://127.0.0.1/image.png")]
    [InlineData("data:image/png;base64,iVBORw0KGgo=")]
    [InlineData("/tmp/image.png")]
    [InlineData("not an address")]
    public void AnAddressThatIsNotHttpIsRefusedThroughTheErrorCallbackBeforeAnyFetch(string address)
    {
        var errors = new List<string>();
        var completions = new List<string>();
        TextureLoader.LoadTextureOnCache(address, "image.png", "v1", _ => completions.Add("cached texture"), errors.Add);
        TextureLoader.LoadSpriteOnCache(address, "image.png", "v1", _ => completions.Add("cached sprite"), errors.Add);
        TextureLoader.LoadTexture(address, _ => completions.Add("texture"), errors.Add);
        TextureLoader.LoadSprite(address, _ => completions.Add("sprite"), errors.Add);
        TextureLoader.PreLoadTexture(address, "image.png", "v1", () => completions.Add("preload"), errors.Add);

        Assert.Equal(5, errors.Count);
        Assert.All(errors, e => Assert.Contains("not an http or https address", e));
        Assert.False(TextureLoader.IsLoading);
        context.Host.Step(5);
        Assert.Equal(5, errors.Count);
        Assert.Empty(completions);
        Assert.False(File.Exists(Path.Combine(EnginePaths.DataFolder, "image.png")));
        Assert.False(KeyValueStore.Default.HasKey("image.png"));
    }
}
