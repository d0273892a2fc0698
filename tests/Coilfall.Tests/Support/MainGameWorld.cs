using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Storage;
using Coilfall.Engine.UI;
using Orvel.Coilfall.App;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>
/// The main game scene from content, opened directly (without the boot scene) in a fresh
/// headless world, with the progress loaded and the game cycle started.
/// </summary>
public sealed class MainGameWorld : IDisposable
{
    /// <param name="gameConfig">Sections of the game configuration to use instead of the shipped one, if any.</param>
    /// <param name="files">The store's file layer, to make saving fail; the real file system when null.</param>
    /// <param name="beforeLoad">Runs before the progress is loaded (to store an old record, say).</param>
    public MainGameWorld(int? stage = null, bool autoplay = false, string? gameConfig = null, StoreFiles? files = null, Action? beforeLoad = null)
    {
        Context = new GameTestContext(files);
        if (gameConfig is not null)
        {
            Context.UseGameConfig(gameConfig);
        }
        RenderingAssets.Register();
        TouchInput.Of(Context.Host.Runtime);
        CanvasSystem.Of(Context.Host.Runtime);
        if (stage is not null)
        {
            StageController.DebugFixedStagId = stage.Value;
        }
        if (autoplay)
        {
            Bot = AutoPlayer.Attach(Context.Host.Runtime);
        }
        beforeLoad?.Invoke();
        GameManager.Instance.Initialize();
        SceneLoadOperation load = Context.Host.Runtime.Scenes.LoadSceneAsync("MainGame");
        Context.Host.Step();
        Scene = load.Scene!.FindComponent<MainGameScene>()!;
        Scene.CallInitialization(null, () => Loaded = true);
        Context.Host.StepUntil(() => Loaded && Scene.Stage is not null, 30);
    }

    public GameTestContext Context { get; }

    public MainGameScene Scene { get; }

    public AutoPlayer? Bot { get; }

    public bool Loaded { get; private set; }

    public static MainGamePlayModel Play => MainGameModel.Instance.Play;

    public void Dispose() => Context.Dispose();
}
