using Coilfall.Engine.Resources;
using QV.AssetBundle;
using Platform = Coilfall.Engine.Platform;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

[Collection("Global state")]
public sealed class UrlAndConfigTests
{
    [Theory]
    [InlineData("a/", "/b", "/", "a/b")]
    [InlineData("a/", "b", "/", "a/b")]
    [InlineData("a", "/b", "/", "a/b")]
    [InlineData("a", "b", "/", "a/b")]
    [InlineData("", "b", "/", "")]
    [InlineData(null, "b", "/", "")]
    [InlineData("a", "", "/", "")]
    [InlineData("a", "b", "", "")]
    [InlineData("a\\", "\\b", "\\", "a\\b")]
    [InlineData("a", "b", "\\", "a\\b")]
    [InlineData("h//", "//x", "/", "h///x")]
    public void CombineJoinsAtOneDelimiter(string? url, string? path, string delimiter, string expected) =>
        Assert.Equal(expected, StringExtensions.Combine(url, path, delimiter));

    [Fact]
    public void UrlAndPathCombineUseTheirDelimiters()
    {
        Assert.Equal("a/b", "a".UrlCombine("b"));
        Assert.Equal("a\\b", "a".PathCombine("b"));
        Assert.Equal("", ((string?)null).UrlCombine("b"));
    }

    [Theory]
    [InlineData("u", "t", 5, "u?t=5")]
    [InlineData("u?x=1", "t", 5, "u?x=1&t=5")]
    [InlineData("u", "k", "a b&c", "u?k=a b&c")]
    [InlineData("u", "f", 1.5, "u?f=1.5")]
    public void AddQueryStringAppendsOneUnencodedPair(string url, string key, object value, string expected) =>
        Assert.Equal(expected, url.AddQueryString(key, value));

    [Fact]
    public void AddQueryStringRefusesAMissingKeyOrValue()
    {
        Assert.Equal("key is null or empty", Assert.Throws<ArgumentException>(() => "u".AddQueryString("", 1)).Message.Split(" (")[0]);
        Assert.Throws<ArgumentException>(() => "u".AddQueryString(null!, 1));
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => "u".AddQueryString("k", null!)).ParamName);
    }

    public static TheoryData<string, KeyValuePair<string, object?>[]?, string> QueryParameterCases() => new()
    {
        { "u", [new("a", 1), new("b", 2)], "u?a=1&b=2" },
        { "u", [new("a", null), new("b", 2)], "u?b=2" },
        { "u?x=0", [new("a", 1), new("b", 2)], "u?x=0&a=1&b=2" },
        { "u", [], "u" },
        { "u", null, "u" },
        { "u", [new("a", null)], "u" },
    };

    [Theory]
    [MemberData(nameof(QueryParameterCases))]
    public void AddQueryParameterAppendsPresentValuesInOrder(string url, KeyValuePair<string, object?>[]? parameters, string expected) =>
        Assert.Equal(expected, url.AddQueryParameter(parameters));

    [Fact]
    public void EveryBundleExceptionHasAnEmptyMessage()
    {
        foreach (ErrorType kind in Enum.GetValues<ErrorType>())
        {
            var e = new AssetBundleException(kind);
            Assert.Equal("", e.Message);
            Assert.Equal(kind, e.ErrorType);
        }
    }

    [Theory]
    [InlineData("Network", "h/", "b", "3", "h/b/3/Android")]
    [InlineData("Network", "http://s:1/", "AssetBundles", "7", "http://s:1/AssetBundles/7/Android")]
    [InlineData("Network", "http://s:1", "AssetBundles", "7", "http://s:1AssetBundles/7/Android")]
    public void NetworkBaseUrlJoinsServerFolderVersionAndPlatform(string loadType, string server, string folder, string version, string expected)
    {
        using var world = new BundleWorld(server, loadType: loadType, version: version);
        if (folder != "AssetBundles")
        {
            AppResourcesWithFolder(server, folder, version);
        }
        Assert.Equal(expected, AssetBundleUtil.GetAssetBundleUrl());
        Assert.Equal(expected, AssetBundleUtil.PlatformBaseUrl);
        Assert.Equal(server, AssetBundleUtil.ResourceServerAddress);
    }

    [Fact]
    public void BaseUrlsFollowTheLoadTypeAndPlatform()
    {
        using var world = new BundleWorld("h/");
        Platform.PlatformInfo.Platform = Platform.RuntimePlatform.IPhonePlayer;
        AssetBundleUtil.Reset();
        Assert.Equal("h/AssetBundles/1/iOS", AssetBundleUtil.GetAssetBundleUrl());
        Platform.PlatformInfo.Platform = Platform.RuntimePlatform.Android;
        AssetBundleUtil.Reset();

        BundleWorld.UseConfig("h/", loadType: "StreamingAssets");
        Assert.Equal($"{Platform.EnginePaths.StreamingAssetsFolder}/AssetBundles/1/Android", AssetBundleUtil.GetAssetBundleUrl());
        BundleWorld.UseConfig("h/", loadType: "ResourcesLoad");
        Assert.StartsWith("file://", AssetBundleUtil.GetAssetBundleUrl());
        Assert.EndsWith("/1/Android", AssetBundleUtil.GetAssetBundleUrl());
    }

    [Fact]
    public void RunTimeServerAddressWinsOverTheDefault()
    {
        using var world = new BundleWorld("http://default/");
        AssetBundleUtil.ResourceServerAddress = "http://other/";
        Assert.Equal("http://other/AssetBundles/1/Android", AssetBundleUtil.PlatformBaseUrl);
    }

    [Fact]
    public void VersionSetAfterFirstUseDoesNotMoveTheBaseUrl()
    {
        using var world = new BundleWorld("h/", version: "3");
        Assert.Equal("h/AssetBundles/3/Android", AssetBundleUtil.PlatformBaseUrl);
        AssetBundleConfig.AssetVersion = "9";
        Assert.Equal("9", AssetBundleConfig.AssetVersion);
        Assert.Equal("h/AssetBundles/3/Android", AssetBundleUtil.PlatformBaseUrl);
        Assert.Equal("h/AssetBundles/9/Android", AssetBundleUtil.GetAssetBundleUrl());
        AssetBundleConfig.AssetVersion = "";
        Assert.Equal("3", AssetBundleConfig.AssetVersion);
    }

    [Theory]
    [InlineData("UI/Title", "", "ui/title")]
    [InlineData("UI/Title", ".bundle", "ui/title.bundle")]
    public void FileNamesAreLowerCasedWithTheConfiguredExtension(string name, string extension, string expected)
    {
        using var world = new BundleWorld();
        AppResources.Override(AssetBundleConfig.ConfigName,
            $$"""{ "loadType": "Network", "assetBundleFolderName": "b", "defaultServerAddress": "h/", "timeOutSeconds": 1, "defaultAssetVersion": "1", "filenameExtension": "{{extension}}" }""");
        AssetBundleConfig.Reload();
        var record = new CachedAssetBundleData(name, null, null, null);
        Assert.Equal(expected, record.GetFilename((CustomAssetBundleManifest?)null));
    }

    [Fact]
    public void HashTextRoundTripsAndBadTextIsNoHash()
    {
        HashValue128 hash = HashValue128.Compute("_{ui/title}_");
        Assert.Equal(32, hash.ToString().Length);
        Assert.Equal(hash, HashValue128.Parse(hash.ToString()));
        Assert.Equal(hash, HashValue128.Parse(hash.ToString().ToUpperInvariant()));
        Assert.Equal(hash, CustomAssetBundleManifest.GetAssetBunldeFileNameHash("ui/title"));
        Assert.NotEqual(hash, CustomAssetBundleManifest.GetAssetBunldeFileNameHash("UI/Title"));
        foreach (string bad in new[] { "", "abc", new string('g', 32), new string('0', 33) })
        {
            Assert.False(HashValue128.Parse(bad).IsValid);
        }
    }

    private static void AppResourcesWithFolder(string server, string folder, string version)
    {
        AppResources.Override(AssetBundleConfig.ConfigName,
            $$"""{ "loadType": "Network", "assetBundleFolderName": "{{folder}}", "defaultServerAddress": "{{server}}", "timeOutSeconds": 1, "defaultAssetVersion": "{{version}}" }""");
        AssetBundleConfig.Reload();
        AssetBundleUtil.Reset();
    }
}
