using System.Numerics;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Sdk.DebugConsole;
using Coilfall.Engine.UI;
using Orvel.Coilfall.App;
using Orvel.Common.SceneManage;
using QV;
using QV.Text;
using EngineScene = Coilfall.Engine.Core.Scene;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>
/// The whole game started as the program starts it (start-up hooks, boot scene, first stage) in a
/// fresh headless world, with the debug switch set explicitly, and helpers that press UI objects
/// and type the way a tester's finger and keyboard do.
/// </summary>
public sealed class DebugToolsWorld : IDisposable
{
    public DebugToolsWorld(bool debug = true, params string[] options)
    {
        ResetStatics();
        Context = new GameTestContext();
        BasicConfig.OverrideDebugMode(debug);
        ContentAssets.ClearCache();
        GameApplication.Start(Host.Runtime, CommandLine.Parse(["--headless", "--frames", "1", .. options]));
        if (!Host.StepUntil(() => Scene?.Stage is not null, 600))
        {
            throw new InvalidOperationException("the game did not reach its first stage");
        }
        Host.Step(2);
    }

    public GameTestContext Context { get; }

    public HeadlessHost Host => Context.Host;

    public MainGameScene? Scene
    {
        get
        {
            foreach (EngineScene scene in Host.Runtime.Scenes.LoadedScenes)
            {
                if (scene.FindComponent<MainGameScene>() is { } found)
                {
                    return found;
                }
            }
            return null;
        }
    }

    public string ActiveScene => Host.Runtime.Scenes.ActiveScene.Name;

    /// <summary>Presses and releases the finger over the middle of <paramref name="target"/>, then runs the frames that see it (the press, then the release).</summary>
    public void Click(Component target) => Click(target.SceneObject);

    public void Click(SceneObject target)
    {
        RectTransform rect = target.GetComponent<RectTransform>() ?? throw new ArgumentException($"{target.Name} has no rectangle");
        Vector2 centre = rect.ScreenRect.Center;
        TouchInput.Inject.PointerDown(centre);
        TouchInput.Inject.PointerUp(centre);
        Host.Step(2);
    }

    /// <summary>Presses at a screen point (pixels, y up) and runs the frame that sees it.</summary>
    public void ClickAt(Vector2 point)
    {
        TouchInput.Inject.PointerDown(point);
        TouchInput.Inject.PointerUp(point);
        Host.Step(2);
    }

    /// <summary>Types <paramref name="text"/> (Enter is "\n") and runs the frame that reads it.</summary>
    public void Type(string text)
    {
        KeyboardText.Of(Host.Runtime).Type(text);
        Host.Step();
    }

    /// <summary>Opens the console panel through its trigger button, then the debug menu through its option.</summary>
    public DebugMenu OpenMenu()
    {
        Click(Find(DebugConsole.RootObjectName + "/" + "Trigger").GetComponentInChildren<Button>()!);
        Click(PanelRow("OpenDebugMenu").GetComponentInChildren<Button>()!);
        Host.Step();
        return (DebugMenu)DebugMenuBase.Current!;
    }

    /// <summary>The console panel's row of an option.</summary>
    public static SceneObject PanelRow(string optionName)
    {
        DebugConsolePanel panel = DebugConsole.Panel ?? throw new InvalidOperationException("the console panel was never opened");
        return FindBelow(panel.SceneObject, "Option " + optionName) ?? throw new InvalidOperationException($"no console row for {optionName}");
    }

    /// <summary>An object by a path of names below a top-level object of any loaded scene.</summary>
    public SceneObject Find(string path)
    {
        string[] parts = path.Split('/', 2);
        var scenes = Host.Runtime.Scenes;
        foreach (EngineScene scene in scenes.LoadedScenes.Append(scenes.PersistentScene))
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                if (root.Name == parts[0] && root.IsAlive)
                {
                    return parts.Length == 1 ? root : FindBelow(root, parts[1].Split('/')[^1]) ?? throw new InvalidOperationException($"no {path}");
                }
            }
        }
        throw new InvalidOperationException($"no object {path}");
    }

    public static SceneObject? FindBelow(SceneObject obj, string name)
    {
        foreach (Transform child in obj.Transform.Children)
        {
            if (child.SceneObject.Name == name && child.SceneObject.IsAlive)
            {
                return child.SceneObject;
            }
            SceneObject? found = FindBelow(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void Dispose()
    {
        FirebaseManager.PendingInitialization?.Wait(TimeSpan.FromSeconds(30));
        Context.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        DebugConsole.Shutdown();
        TextManager.SetTextData(null);
        DotImageGenerator.DebugCubeLimit = 0;
        Screen.SetSafeArea(null);
        Screen.Width = Screen.DefaultWidth;
        Screen.Height = Screen.DefaultHeight;
        ContentAssets.ClearCache();
    }
}
