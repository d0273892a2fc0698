using System.Text.Json;
using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;

namespace Orvel.Coilfall.App;

/// <summary>Starts the engine, the game and the chosen host, and reports a headless run.</summary>
public static class GameApplication
{
    public static int Run(CommandLine options)
    {
        if (options.DataDir is not null)
        {
            EnginePaths.DataFolder = options.DataDir;
        }
        EngineLog.OpenFile(EnginePaths.DataFolder);
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return 1;
        }
        finally
        {
            EngineLog.CloseFile();
        }
    }

    private static int RunHeadless(CommandLine options)
    {
        HeadlessHost host = HeadlessHost.Start();
        host.Step(options.Frames!.Value);
        Console.WriteLine(JsonSerializer.Serialize(RunSummary.Of(host.Runtime)));
        return 0;
    }

    private static int RunWindow(CommandLine options)
    {
        EngineRuntime.Start();
        EngineLog.Error("the window host is not available in this build");
        return 1;
    }
}
