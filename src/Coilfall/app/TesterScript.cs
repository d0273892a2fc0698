using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Sdk.DebugConsole;
using Coilfall.Engine.Storage;
using Coilfall.Engine.UI;
using Orvel.Common;
using R3;

namespace Orvel.Coilfall.App;

/// <summary>
/// Plays a tester's script in the running game, one step after another: taps on objects found by
/// their names, typed text, waits, screenshots and reports of the game's state as JSON lines on
/// standard output. The taps go through the same input queue as a finger, so they reach only what
/// a finger would (a hidden or clipped button is missed). Lines:
/// <code>
/// # a comment
/// frames N          wait N frames
/// tap A > B > C     tap the middle of C, found below B, found below A (each anywhere below the last)
/// retap             tap where the last tap was (a second, quick press of a finger that stayed)
/// type TEXT         type TEXT (\n is Enter, \b is Backspace)
/// shot FILE         save a screenshot of the window at the end of this frame
/// report LABEL      print {"report":"LABEL", ...the game's state}
/// </code>
/// </summary>
public sealed class TesterScript : Component
{
    private IReadOnlyList<Step> steps = [];
    private int next;
    private int waitFrames;
    private CubeDotModel[]? watchedDots;
    private int erasedThisFrame;
    private long eraseFrame = -1;
    private int largestErase;
    private Vector2? lastTap;

    public enum StepKind
    {
        Frames,
        Tap,
        Retap,
        Type,
        Shot,
        Report,
    }

    public sealed record Step(StepKind Kind, string Argument, int Line);

    /// <summary>Why the script stopped early, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once every step has run (or one could not).</summary>
    public bool Finished => next >= steps.Count && waitFrames <= 0;

    public static TesterScript Attach(EngineRuntime runtime, IReadOnlyList<Step> steps)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var host = new SceneObject(nameof(TesterScript));
        SceneObject.DontDestroyOnLoad(host);
        TesterScript script = host.AddComponent<TesterScript>();
        script.steps = steps;
        return script;
    }

    /// <summary>Reads a script; a line it cannot run is refused with its number.</summary>
    public static IReadOnlyList<Step> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<Step>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string word = space < 0 ? line : line[..space];
            string argument = space < 0 ? "" : line[(space + 1)..].Trim();
            StepKind kind = word switch
            {
                "frames" => StepKind.Frames,
                "tap" => StepKind.Tap,
                "retap" => StepKind.Retap,
                "type" => StepKind.Type,
                "shot" => StepKind.Shot,
                "report" => StepKind.Report,
                _ => throw new ArgumentException($"script line {i + 1}: unknown step \"{word}\" (frames, tap, retap, type, shot, report)"),
            };
            if (kind == StepKind.Frames && (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1_000_000))
            {
                throw new ArgumentException($"script line {i + 1}: frames needs a whole number from 1 to 1000000, not \"{argument}\"");
            }
            if (kind is StepKind.Tap or StepKind.Shot && argument.Length == 0)
            {
                throw new ArgumentException($"script line {i + 1}: {word} needs an argument");
            }
            steps.Add(new Step(kind, kind == StepKind.Type ? Unescape(argument) : argument, i + 1));
        }
        return steps;
    }

    private static string Unescape(string text) =>
        text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\b", "\b", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal);

    protected override void Update()
    {
        WatchErase();
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        while (next < steps.Count)
        {
            Step step = steps[next++];
            try
            {
                if (Run(step))
                {
                    return;
                }
            }
            catch (InvalidOperationException e)
            {
                // A step that cannot run ends the script: later steps would test the wrong screen.
                Failure = e.Message;
                next = steps.Count;
                waitFrames = 0;
                Console.Error.WriteLine("Coilfall: " + e.Message);
                return;
            }
        }
    }

    /// <summary>Runs one step; true when the script waits for later frames before the next.</summary>
    private bool Run(Step step)
    {
        switch (step.Kind)
        {
            case StepKind.Frames:
                waitFrames = int.Parse(step.Argument, CultureInfo.InvariantCulture) - 1;
                return true;
            case StepKind.Tap or StepKind.Retap:
                Tap(step);
                // The press and the release are seen in the next frame; the frame after sees the click's effects.
                waitFrames = 1;
                return true;
            case StepKind.Type:
                KeyboardText.Of(EngineRuntime.Current).Type(step.Argument);
                waitFrames = 1;
                return true;
            case StepKind.Shot:
                WindowHost.RequestScreenshot(step.Argument);
                waitFrames = 1;
                return true;
            default:
                Console.Out.WriteLine(Report(step.Argument));
                Console.Out.Flush();
                return false;
        }
    }

    private void Tap(Step step)
    {
        if (step.Kind == StepKind.Tap)
        {
            SceneObject target = Find(step.Argument)
                ?? throw new InvalidOperationException($"script line {step.Line}: nothing named {step.Argument} is showing");
            RectTransform rect = target.GetComponent<RectTransform>()
                ?? target.GetComponentInChildren<Button>()?.GetComponent<RectTransform>()
                ?? throw new InvalidOperationException($"script line {step.Line}: {step.Argument} has no rectangle to tap");
            lastTap = rect.ScreenRect.Center;
        }
        else if (lastTap is null)
        {
            throw new InvalidOperationException($"script line {step.Line}: retap needs a tap before it");
        }
        TouchInput.Inject.PointerDown(lastTap.Value);
        TouchInput.Inject.PointerUp(lastTap.Value);
    }

    /// <summary>The first showing object that matches the path's names, each found anywhere below the one before.</summary>
    public static SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string[] names = path.Split('>', StringSplitOptions.TrimEntries);
        var scenes = EngineRuntime.Current.Scenes;
        foreach (Scene scene in scenes.LoadedScenes.Append(scenes.PersistentScene))
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                SceneObject? found = FindFrom(root, names, 0, includeSelf: true);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindFrom(SceneObject obj, string[] names, int index, bool includeSelf)
    {
        if (!obj.IsAlive || !obj.ActiveSelf)
        {
            return null;
        }
        if (includeSelf && obj.Name == names[index])
        {
            if (index == names.Length - 1)
            {
                return obj;
            }
            foreach (Transform child in obj.Transform.Children)
            {
                SceneObject? deeper = FindFrom(child.SceneObject, names, index + 1, includeSelf: true);
                if (deeper is not null)
                {
                    return deeper;
                }
            }
        }
        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject? below = FindFrom(child.SceneObject, names, index, includeSelf: true);
            if (below is not null)
            {
                return below;
            }
        }
        return null;
    }

    // Counts the cubes sent into the port in each frame, to show how fast the clear erases them.
    private void WatchErase()
    {
        CubeDotModel[] dots = MainGameModel.Instance.Dots;
        if (ReferenceEquals(dots, watchedDots))
        {
            return;
        }
        watchedDots = dots;
        foreach (CubeDotModel dot in dots)
        {
            dot.OnEraseAsObservable().Take(1).Subscribe(_ =>
            {
                long frame = GameTime.FrameCount;
                if (frame != eraseFrame)
                {
                    eraseFrame = frame;
                    erasedThisFrame = 0;
                }
                erasedThisFrame++;
                largestErase = Math.Max(largestErase, erasedThisFrame);
            }).AddTo(this);
        }
    }

    /// <summary>The progress as the store file holds it, read through a store opened afresh (0, 0 when nothing is saved).</summary>
    private static (int Progress, int NextStage) SavedProgress()
    {
        KeyValueStore running = KeyValueStore.Default;
        using KeyValueStore reopened = KeyValueStore.Open(running.Folder);
        KeyValueStore.Default = reopened;
        try
        {
            if (!UserSaveData.IsExist)
            {
                return (0, 0);
            }
            UserSaveData saved = UserSaveData.Load();
            return (saved.Progress, saved.NextStageId);
        }
        finally
        {
            KeyValueStore.Default = running;
        }
    }

    private string Report(string label)
    {
        MainGameModel model = MainGameModel.Instance;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("report", label);
            w.WriteNumber("frame", GameTime.FrameCount);
            w.WriteNumber("gameTime", Math.Round(GameTime.Time, 4));
            w.WriteNumber("unscaledTime", Math.Round(GameTime.UnscaledTime, 4));
            w.WriteNumber("timeScale", GameTime.TimeScale);
            // Real time since the frame before began: the length of the last whole frame, a hitch shows here.
            w.WriteNumber("frameMs", Math.Round(GameTime.UnscaledDeltaTime * 1000.0, 2));
            w.WriteString("scene", EngineRuntime.Current.Scenes.ActiveScene.Name);
            w.WriteNumber("stage", model.Play.StageId);
            w.WriteNumber("score", model.Play.Score);
            w.WriteNumber("target", model.Play.TargetScore);
            w.WriteNumber("dots", model.Dots.Length);
            var (savedProgress, savedNextStage) = SavedProgress();
            w.WriteNumber("savedProgress", savedProgress);
            w.WriteNumber("savedNextStage", savedNextStage);
            w.WriteNumber("cubeLimit", DotImageGenerator.DebugCubeLimit);
            w.WriteNumber("fixedStage", StageController.DebugFixedStagId);
            w.WriteNumber("eraseCount", GameConfig.Instance.Cube.EraseCountPerFrame);
            w.WriteNumber("largestErase", largestErase);
            w.WriteBoolean("consoleOpen", DebugConsole.IsPanelVisible);
            w.WriteBoolean("menuOpen", DebugMenuBase.Current?.IsVisible == true);
            w.WriteNumber("popups", PopupManager.Existing?.OpenPopups.Count() ?? 0);
            w.WriteNumber("yesCount", PopupDebugRows.YesCount);
            w.WriteString("popupJournal", string.Join(",", PopupDebugRows.Journal));
            w.WriteEndObject();
        }
        largestErase = 0;
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
