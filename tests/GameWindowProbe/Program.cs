using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.UI;
using Orvel;
using Orvel.Coilfall;
using Orvel.Coilfall.App;
using QV;
using R3;

// Usage: GameWindowProbe --size WxH --frames N --data-dir DIR --out DIR [--debug] [--stage N]
//                        [--at FRAME "ACTION"]... [--shots FIRST-LAST]
// Actions: tap|press|move TARGET, release, shot NAME, ad (an interstitial, once loaded), boxes,
// score TEXT (what the score label shows), magnet (where the player's magnet is), window (its place and
// size, and the screen's size), key NAME... (xdotool key names, each pressed and released at once),
// cubelimit (prints the debug cube limit).
// Targets: reset, adclose, clear (the debug CLEAR button), reset-under-close, logclose, left, right,
// @PATH (an object found as a tester's script finds it), or X,Y in window pixels from the top-left corner.
// Presses go through the display server (xdotool), so they reach the game the way a mouse's do.
// Prints one line per observation: "device F down|up X Y", "reset F", "overlay F KIND",
// "viewer F open|closed", "board F" (the first frame with a stage), "box F NAME X Y W H", "magnet F X Z",
// "shot F PATH", "note F TEXT", "window F X Y W H SCREEN_W SCREEN_H". With the game's --record FILE
// the play's replay is written to FILE at the end and its summary printed as "summary JSON".
var probe = new GameProbe(args);
return probe.Run();

/// <summary>The window run and its script; observations go to standard output, one per line.</summary>
internal sealed class GameProbe : IFrameSystem
{
    private readonly Dictionary<long, List<string>> script = new();
    private readonly Dictionary<long, string> shots = new();
    private readonly List<string> gameArgs = new();
    private readonly string output;
    private readonly int width;
    private readonly int height;
    private readonly int frames;
    private long frame;
    private AdOverlayKind overlay;
    private bool viewerOpen;
    private bool adWanted;
    private bool boardSeen;
    private IDisposable? resetWatch;
    private Button? watchedReset;

    public GameProbe(string[] args)
    {
        output = ".";
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--size":
                    string[] wh = value.Split('x');
                    (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
                    i++;
                    break;
                case "--frames":
                    frames = int.Parse(value, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--out":
                    output = value;
                    i++;
                    break;
                case "--at":
                    long at = long.Parse(value, CultureInfo.InvariantCulture);
                    string action = args[i + 2];
                    if (!script.TryGetValue(at, out List<string>? list))
                    {
                        script[at] = list = new List<string>();
                    }
                    list.Add(action);
                    if (action.StartsWith("shot ", StringComparison.Ordinal))
                    {
                        shots[at] = Path.Combine(output, action[5..] + ".png");
                    }
                    i += 2;
                    break;
                case "--shots":
                    string[] range = value.Split('-');
                    for (long f = long.Parse(range[0], CultureInfo.InvariantCulture); f <= long.Parse(range[1], CultureInfo.InvariantCulture); f++)
                    {
                        shots[f] = Path.Combine(output, $"frame-{f:D4}.png");
                    }
                    i++;
                    break;
                case "--debug":
                    gameArgs.Add("--debug");
                    break;
                default:
                    // Options of the game itself (--stage N, --data-dir DIR).
                    gameArgs.Add(args[i]);
                    gameArgs.Add(value);
                    i++;
                    break;
            }
        }
    }

    public int Run()
    {
        CommandLine options = CommandLine.Parse(gameArgs);
        if (options.DataDir is not null)
        {
            EnginePaths.DataFolder = options.DataDir;
        }
        EngineLog.OpenFile(EnginePaths.DataFolder);
        // Silent: the probe is about pictures and presses.
        EngineRuntime runtime = EngineRuntime.Start();
        try
        {
            GameApplication.Start(runtime, options);
            // Every event the device reports is logged on its way into the touch queue.
            TouchInput.Of(runtime).SetDeviceSource(new LoggedSource(new RaylibPointerSource(), this));
            runtime.FrameSystems.Add(this);
            WindowHost.Run(runtime, new WindowOptions
            {
                Width = width,
                Height = height,
                MaxFrames = frames,
                ScreenshotOfFrame = f =>
                {
                    if (!shots.TryGetValue(f, out string? path))
                    {
                        return null;
                    }
                    Say($"shot {f} {path}");
                    return path;
                },
            });
            if (options.RecordPath is string record)
            {
                runtime.GetRequiredService<PlayRecorder>().Write(record);
                Say("summary " + System.Text.Json.JsonSerializer.Serialize(RunSummary.Of(runtime), RunSummary.JsonOptions));
            }
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            EngineLog.CloseFile();
        }
    }

    public long Frame => frame;

    public static void Say(string line) => Console.WriteLine(line);

    public void BeginFrame()
    {
        frame++;
        Watch();
        if (script.TryGetValue(frame, out List<string>? actions))
        {
            foreach (string action in actions)
            {
                Do(action);
            }
        }
    }

    private void Watch()
    {
        GameUI? screen = MainGameUiScene.Instance?.GameScreen;
        if (screen?.ResetButton is Button reset && !ReferenceEquals(reset, watchedReset))
        {
            resetWatch?.Dispose();
            watchedReset = reset;
            resetWatch = reset.OnClickAsObservable().Subscribe(_ => Say($"reset {frame}"));
        }
        AdOverlayKind now = EngineRuntime.Current.GetService<AdMediationSdk>()?.Overlay ?? AdOverlayKind.None;
        if (now != overlay)
        {
            overlay = now;
            Say($"overlay {frame} {now}");
        }
        if (adWanted && AdNetworkManager.Instance.IsInterstitialValid)
        {
            adWanted = false;
            AdNetworkManager.Instance.ShowInterstitial();
        }
        if (!boardSeen && EngineRuntime.Current.Scenes.GetSceneByName("MainGame")?.FindComponent<MainGameScene>()?.Stage is { SceneObject.ActiveInHierarchy: true })
        {
            boardSeen = true;
            Say($"board {frame}");
        }
        bool open = LogViewer.Instance?.IsShowLog == true;
        if (open != viewerOpen)
        {
            viewerOpen = open;
            Say($"viewer {frame} {(open ? "open" : "closed")}");
        }
    }

    private void Do(string action)
    {
        string[] words = action.Split(' ', 2);
        string argument = words.Length > 1 ? words[1] : "";
        switch (words[0])
        {
            case "tap":
                Pointer(argument, "click", "1");
                break;
            case "press":
                Pointer(argument, "mousedown", "1");
                break;
            case "move":
                Pointer(argument);
                break;
            case "release":
                Xdotool("mouseup", "1");
                break;
            case "ad":
                // Shown as soon as one has loaded.
                adWanted = true;
                break;
            case "boxes":
                Boxes();
                break;
            case "score":
                // The score label shows this text until the score next changes.
                MainGameUiScene.Instance!.GameScreen.Score!.text = argument;
                break;
            case "magnet":
                // Where the player's magnet is, in world units on the board plane.
                Vector3 m = EngineRuntime.Current.Scenes.GetSceneByName("MainGame")?.FindComponent<MainGameScene>()?.PlayerMagnet?.Transform.Position ?? Vector3.Zero;
                Say($"magnet {frame} {m.X.ToString("0.000", CultureInfo.InvariantCulture)} {m.Z.ToString("0.000", CultureInfo.InvariantCulture)}");
                break;
            case "window":
                // The window as the display shows it, and the screen the game lays out on.
                Vector2 at = Raylib_cs.Raylib.GetWindowPosition();
                Say($"window {frame} {F(at.X)} {F(at.Y)} {Raylib_cs.Raylib.GetScreenWidth()} {Raylib_cs.Raylib.GetScreenHeight()} {Screen.Width} {Screen.Height}");
                break;
            case "shot":
                break;
            case "key":
                // Each key pressed and released at once, as a quick finger on a keyboard does.
                Xdotool(["key", "--clearmodifiers", .. argument.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);
                break;
            case "cubelimit":
                Say($"cubelimit {frame} {DotImageGenerator.DebugCubeLimit}");
                break;
            default:
                throw new ArgumentException("unknown action: " + action);
        }
    }

    /// <summary>Moves the pointer to <paramref name="target"/>, then sends the rest in the same request batch.</summary>
    private void Pointer(string target, params string[] then)
    {
        // Targets are in the screen's pixels; a shrunk window shows each of them smaller.
        Vector2 p = Where(target) * Screen.WindowScale;
        Vector2 window = Raylib_cs.Raylib.GetWindowPosition();
        var args = new List<string> { "mousemove", F(window.X + p.X), F(window.Y + p.Y) };
        args.AddRange(then);
        Xdotool(args.ToArray());
        Say($"note {frame} {string.Join(' ', then.Length == 0 ? new[] { "move" } : then)} at {F(p.X)},{F(p.Y)}");
    }

    /// <summary>A target's point in window pixels from the top-left corner.</summary>
    private static Vector2 Where(string target)
    {
        int w = Screen.Width;
        int h = Screen.Height;
        switch (target)
        {
            case "reset":
                return FromBottom(Centre(ResetRect()), h);
            case "adclose":
                return FromBottom(Centre(AdScreenLayout.CloseButtonRect(w, h)), h);
            case "clear":
                return FromBottom(Centre(MainGameUiScene.Instance!.GameScreen.DebugPanel.ClearButton!.GetComponent<RectTransform>()!.ScreenRect), h);
            case "reset-under-close":
                return FromBottom(Centre(Intersection(ResetRect(), AdScreenLayout.CloseButtonRect(w, h))), h);
            case "logclose":
                // The viewer's Close button: 78x38 at the right edge, just above the bottom banner.
                return new Vector2(w - 41, h - BannerHeight() - 21);
            case var path when path.StartsWith('@'):
                {
                    // An object by its tester's-script path: the middle of its rectangle.
                    Coilfall.Engine.Core.SceneObject obj = TesterScript.Find(path[1..]) ?? throw new InvalidOperationException("nothing named " + path[1..] + " is showing");
                    Rect r = obj.GetComponent<RectTransform>()?.ScreenRect ?? throw new InvalidOperationException(path + " has no rectangle");
                    return FromBottom(Centre(r), h);
                }
            case "left":
                // Where the log viewer's opening swipe begins: at the very edge.
                return new Vector2(8, h / 2f);
            case "right":
                return new Vector2(w - 30, h / 2f);
            default:
                string[] xy = target.Split(',');
                return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
        }
    }

    private static Rect ResetRect() =>
        MainGameUiScene.Instance?.GameScreen.ResetButton?.GetComponent<RectTransform>()?.ScreenRect
        ?? throw new InvalidOperationException("the game screen has no RESET button yet");

    private static float BannerHeight()
    {
        return EngineRuntime.Current.GetService<AdMediationSdk>()?.BottomBannerTop ?? 0f;
    }

    /// <summary>The game screen's pieces as drawn: labels narrowed to their text, buttons whole.</summary>
    private void Boxes()
    {
        GameUI screen = MainGameUiScene.Instance!.GameScreen;
        int h = Screen.Height;
        void Box(string name, Rect r) => Say($"box {frame} {name} {F(r.X)} {F(h - r.YMax)} {F(r.Width)} {F(r.Height)}");
        Box("score", Drawn(screen.Score!));
        Box("reset", ResetRect());
        if (screen.SettingsButton is Button settings && settings.SceneObject.ActiveInHierarchy)
        {
            Box("settings", settings.GetComponent<RectTransform>()!.ScreenRect);
        }
        if (screen.DebugPanel.StageNumber is Text stage && stage.SceneObject.ActiveInHierarchy)
        {
            Box("stage", Drawn(stage));
        }
        if (screen.DebugPanel.ClearButton is Button clear && clear.SceneObject.ActiveInHierarchy)
        {
            Box("clear", clear.GetComponent<RectTransform>()!.ScreenRect);
        }
        if (EngineRuntime.Current.Scenes.GetSceneByName("MainGame") is { } game
            && game.FindComponent<MainGameScene>()?.Stage is StageController stageNow
            && game.FindComponent<Coilfall.Engine.Rendering.Camera>() is { } camera)
        {
            // The port's mouth as drawn: its centre and a port's width around it on the board.
            Vector3 centre = stageNow.SuctionPort.Transform.Position;
            float half = 0.6f * stageNow.Transform.LossyScale.X;
            var corners = new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half) }
                .Select(d => camera.WorldToScreenPoint(centre + d, Screen.Width, h, out _)).ToArray();
            float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            Say($"box {frame} port {F(x0)} {F(y0)} {F(x1 - x0)} {F(y1 - y0)}");
        }
        ResultUI result = MainGameUiScene.Instance!.ResultScreen;
        if (result.SceneObject.ActiveInHierarchy)
        {
            Box("result-score", Drawn(result.Score!));
            Box("result-stage", Drawn(result.Stage!));
            if (result.SceneObject.Transform.Find("ClearLabel")?.SceneObject.GetComponent<Text>() is Text clearLabel)
            {
                // The label bobs: its box reaches as high as its letters rise.
                Rect drawn = Drawn(clearLabel);
                float rise = (clearLabel.GetComponent<TextOffsetAnime>()?.PositionOffset.Y ?? 0f) * ScaleOf(clearLabel);
                Box("clear-label", new Rect(drawn.X, drawn.Y, drawn.Width, drawn.Height + rise));
            }
        }
    }

    private static float ScaleOf(Text label)
    {
        for (var t = label.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is Canvas canvas)
            {
                return canvas.ScaleFactor;
            }
        }
        return 1f;
    }

    private static Rect Drawn(Text label)
    {
        Rect box = label.GetComponent<RectTransform>()!.ScreenRect;
        float scale = 1f;
        for (var t = label.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is Canvas canvas)
            {
                scale = canvas.ScaleFactor;
                break;
            }
        }
        Vector2 size = label.PreferredSize * scale;
        float x = label.alignment is TextAlignment.MiddleLeft or TextAlignment.UpperLeft or TextAlignment.LowerLeft
            ? box.X
            : box.X + (box.Width - size.X) / 2;
        return new Rect(x, box.Y + (box.Height - size.Y) / 2, size.X, size.Y);
    }

    private static Rect Intersection(Rect a, Rect b)
    {
        float x = MathF.Max(a.XMin, b.XMin);
        float y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Min(a.XMax, b.XMax) - x, MathF.Min(a.YMax, b.YMax) - y);
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static Vector2 FromBottom(Vector2 p, int h) => new(p.X, h - p.Y);

    private static string F(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    private static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " failed");
        }
    }
}

/// <summary>The window's pointer source, with every press and release it reports written out.</summary>
internal sealed class LoggedSource(IPointerSource inner, GameProbe probe) : IPointerSource
{
    private readonly List<PointerEvent> polled = new();

    public Vector2 HoverPosition => inner.HoverPosition;

    public float Wheel => inner.Wheel;

    public void Poll(List<PointerEvent> events)
    {
        polled.Clear();
        inner.Poll(polled);
        foreach (PointerEvent e in polled)
        {
            if (e.Kind is PointerEventKind.Down or PointerEventKind.Up)
            {
                // The frame about to read them: this poll runs at its start.
                GameProbe.Say($"device {probe.Frame + 1} {(e.Kind == PointerEventKind.Down ? "down" : "up")} {e.Position.X:0} {Screen.Height - e.Position.Y:0}");
            }
        }
        events.AddRange(polled);
    }
}
