using Coilfall.Engine.Platform;
using Coilfall.Tools.BundleTool;
using QV.AssetBundle;

const string Usage = """
    Usage: BundleTool <command>
      build --out DIR [--platform Android|iOS] [--version V] [--content DIR]
                      pack the stages and their shared templates into bundles under
                      DIR/<folder>/<version>/<platform>/ with the manifest beside them
      inspect FILE    print a manifest as a JSON array
      serve DIR [--port N]
                      serve DIR on http://127.0.0.1:N/ (default 8080); any static server does the same
    """;

try
{
    return args.Length == 0 ? Fail(Usage) : args[0] switch
    {
        "build" => Build(args[1..]),
        "inspect" => Inspect(args[1..]),
        "serve" => Serve(args[1..]),
        "--help" or "-h" or "help" => Done(Usage),
        _ => Fail($"unknown command: {args[0]}\n{Usage}"),
    };
}
catch (ArgumentException e)
{
    return Fail(e.Message);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    // An output folder that cannot be made, a content file that cannot be read or parsed, a port in use.
    return Fail(e.Message);
}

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
            case "--out": outFolder = Value(args, ref i); break;
            case "--platform": platform = Value(args, ref i); break;
            case "--version": version = Value(args, ref i); break;
            case "--content": content = Path.GetFullPath(Value(args, ref i)); break;
            default: throw new ArgumentException($"unknown option for build: {args[i]}");
        }
    }
    if (outFolder is null)
    {
        throw new ArgumentException("build needs --out DIR");
    }
    if (platform is not ("Android" or "iOS"))
    {
        throw new ArgumentException($"--platform is Android or iOS, not \"{platform}\"");
    }
    EnginePaths.ContentFolder = content;
    if (AssetBundleConfig.Instance is null)
    {
        throw new ArgumentException($"no {AssetBundleConfig.ConfigName} in {content}/Resources");
    }
    var bundles = StagePacks.Definitions(content);
    ContentBundler.Result result = ContentBundler.Build(content, outFolder, platform, version ?? AssetBundleConfig.AssetVersion, AssetBundleConfig.AssetBundleFolderName, bundles);
    Console.WriteLine($"{bundles.Count} bundles and the manifest written to {result.PlatformFolder}");
    return 0;
}

static int Inspect(string[] args)
{
    if (args.Length != 1)
    {
        throw new ArgumentException("inspect needs one FILE");
    }
    byte[] bytes;
    CustomAssetBundleManifest manifest;
    try
    {
        bytes = File.ReadAllBytes(args[0]);
        manifest = new CustomAssetBundleManifest(bytes);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
    {
        return Fail($"cannot read {args[0]} as a manifest: {e.Message}");
    }
    Console.WriteLine(ManifestInspector.ToJson(manifest));
    return 0;
}

static int Serve(string[] args)
{
    if (args.Length == 0 || !Directory.Exists(args[0]))
    {
        throw new ArgumentException("serve needs an existing DIR");
    }
    int port = 8080;
    if (args.Length == 3 && args[1] == "--port" && int.TryParse(args[2], out int p) && p is > 0 and < 65536)
    {
        port = p;
    }
    else if (args.Length != 1)
    {
        throw new ArgumentException("serve DIR [--port N]");
    }
    var app = StaticServer.Create(args[0], port);
    Console.WriteLine($"serving {Path.GetFullPath(args[0])} on http://127.0.0.1:{port}/ (Ctrl+C stops)");
    app.Run();
    return 0;
}

static string Value(string[] args, ref int i)
{
    if (i + 1 >= args.Length)
    {
        throw new ArgumentException($"{args[i]} needs a value");
    }
    return args[++i];
}

static int Fail(string message)
{
    Console.Error.WriteLine("BundleTool: " + message);
    return 1;
}

static int Done(string message)
{
    Console.WriteLine(message);
    return 0;
}
