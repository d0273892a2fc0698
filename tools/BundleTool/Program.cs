using Coilfall.Engine.Platform;
using Coilfall.Engine.Storage;
using Coilfall.Tools;
using Coilfall.Tools.BundleTool;
using QV.AssetBundle;

const string Usage = """
    Usage: BundleTool COMMAND
      build --out DIR [--platform Android|iOS] [--version V] [--content DIR]
                      pack the stages and their shared templates into bundles under
                      DIR/<folder>/<version>/<platform>/ with the manifest beside them
      inspect FILE    print a manifest as a JSON array
      serve DIR [--port N]
                      serve DIR on http://127.0.0.1:N/ (default 8080) until Ctrl+C or SIGTERM;
                      any static server does the same
      -h, --help      show this text
    Exit codes: 0 done (serve: stopped by a signal); 1 failed (a file that cannot be read or
    written, a manifest that does not read, a port in use); 2 a wrong command line.
    """;

return ToolCommandLine.Run("BundleTool", Usage, args, () =>
{
    if (args.Length == 0)
    {
        throw new UsageException("give a command: build, inspect or serve");
    }
    return args[0] switch
    {
        "build" => Build(args[1..]),
        "inspect" => Inspect(args[1..]),
        "serve" => Serve(args[1..]),
        _ when args[0].StartsWith('-') => throw ToolCommandLine.Unknown(args[0]),
        _ => throw new UsageException($"unknown command: {args[0]} (build, inspect or serve)"),
    };
});

static int Build(string[] args)
{
    string? outFolder = null;
    string platform = "Android";
    string? version = null;
    string content = EnginePaths.ContentFolder;
    for (int i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--out": outFolder = ToolCommandLine.Value(args, ref i); break;
            case "--platform": platform = ToolCommandLine.Value(args, ref i); break;
            case "--version": version = ToolCommandLine.Value(args, ref i); break;
            case "--content": content = Path.GetFullPath(ToolCommandLine.Value(args, ref i)); break;
            default: throw ToolCommandLine.Unknown(args[i]);
        }
    }
    if (outFolder is null)
    {
        throw new UsageException("build needs --out DIR");
    }
    if (platform is not ("Android" or "iOS"))
    {
        throw new UsageException($"--platform is Android or iOS, not \"{platform}\"");
    }
    if (version is not null && !ContentBundler.IsPlainFolderName(version))
    {
        throw new UsageException($"--version must be one plain folder name, not \"{version}\"");
    }
    EnginePaths.ContentFolder = content;
    if (AssetBundleConfig.Instance is null)
    {
        throw new ToolFailure($"no {AssetBundleConfig.ConfigName} in {content}/Resources");
    }
    var bundles = StagePacks.Definitions(content);
    ContentBundler.Result result;
    try
    {
        result = ContentBundler.Build(content, outFolder, platform, version ?? AssetBundleConfig.AssetVersion, AssetBundleConfig.AssetBundleFolderName, bundles);
    }
    catch (ArgumentException e)
    {
        // The configuration or the content names something the output tree cannot hold.
        throw new ToolFailure(e.Message, e);
    }
    Console.WriteLine($"{bundles.Count} bundles and the manifest written to {result.PlatformFolder}");
    return 0;
}

static int Inspect(string[] args)
{
    if (args.Length != 1 || args[0].StartsWith('-'))
    {
        throw args.Length == 1 ? ToolCommandLine.Unknown(args[0]) : new UsageException("inspect needs one FILE");
    }
    CustomAssetBundleManifest manifest;
    try
    {
        // The game's own reader and limits: a gzip file is never larger than what it inflates to, so
        // a file over the payload limit (or a FIFO, or a device without end) is refused unread.
        byte[] bytes = RegularFile.ReadAllBytes(args[0], CustomAssetBundleManifest.MaxPayloadBytes);
        manifest = new CustomAssetBundleManifest(bytes);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
    {
        throw new ToolFailure($"cannot read {args[0]} as a manifest: {e.Message}", e);
    }
    // Written as it goes: the JSON of a large manifest is several times the manifest's size.
    using Stream standardOutput = Console.OpenStandardOutput();
    ManifestInspector.Write(manifest, standardOutput);
    return 0;
}

static int Serve(string[] args)
{
    string? folder = null;
    int port = 8080;
    for (int i = 0; i < args.Length; i++)
    {
        if (args[i] == "--port")
        {
            port = ToolCommandLine.Number(args, ref i, 1, 65535);
        }
        else
        {
            folder = folder is null && !args[i].StartsWith('-') ? args[i] : throw ToolCommandLine.Unknown(args[i]);
        }
    }
    if (folder is null || !Directory.Exists(folder))
    {
        throw new UsageException("serve needs an existing DIR");
    }
    // Taken before the server starts, so that a signal at any moment stops it cleanly.
    using var signals = new ToolSignals();
    var app = StaticServer.Create(folder, port);
    app.StartAsync(signals.Stopping).GetAwaiter().GetResult();
    Console.WriteLine($"serving {Path.GetFullPath(folder)} on http://127.0.0.1:{port}/ (Ctrl+C stops)");
    signals.WaitAsync().GetAwaiter().GetResult();
    app.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
    app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    Console.WriteLine("stopped");
    return 0;
}
