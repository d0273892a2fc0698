using Coilfall.Engine.Hosting;
using Coilfall.Engine.Sdk.DebugConsole;
using QV;

namespace Orvel;

/// <summary>
/// Registers the game's options with the console after the first scene has loaded, in debug
/// builds. Apart from <see cref="SROptions"/> so that a run without the console never loads the
/// options type, nor the property-change interfaces it implements.
/// </summary>
internal static class SROptionsStartup
{
    [RuntimeInitialize(RuntimeInitializeTiming.AfterSceneLoad, Order = 20)]
    public static void OnStartup()
    {
        if (BasicConfig.Instance?.IsDebugMode != true)
        {
            return;
        }
        DebugConsole.Options.AddContainer(SROptions.Current);
        SROptions.AddGroup();
    }
}
