using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Text;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Raylib_cs;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// Runs the frame loop in real time in a native window and draws each frame after LateUpdate:
/// the 3D scene through the cameras, then the screen layers in order. The loop is the same one
/// the headless host steps; only the frame time (measured, capped) and the drawing differ.
/// </summary>
public static class WindowHost
{
    private static string? requestedScreenshot;
    private static Action<byte[]>? requestedCapture;

    // The shrunk window's size and the screen it stands for, so that screen is kept exactly
    // (dividing by the scale would round 1440 to 1441); a resized window scales as it is.
    private static (int Width, int Height) shownSize;
    private static (int Width, int Height) fittedScreen;

    /// <summary>Saves a PNG of the window at the end of the next drawn frame (scripts that take several pictures).</summary>
    public static void RequestScreenshot(string path) => requestedScreenshot = path;

    /// <summary>Hands the PNG of the window to <paramref name="done"/> at the end of the next drawn frame (on the main thread).</summary>
    internal static void RequestCapture(Action<byte[]> done) => requestedCapture = done;

    /// <summary>Whether a requested screenshot is still waiting for its frame.</summary>
    public static bool IsScreenshotPending => requestedScreenshot is not null;

    /// <summary>Opens the window and runs frames until it is closed (or the options say stop); answers the number of frames run.</summary>
    public static long Run(EngineRuntime runtime, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (options.ScreenshotAfterFrames is not null && string.IsNullOrEmpty(options.ScreenshotPath))
        {
            throw new ArgumentException("a screenshot frame needs a screenshot path", nameof(options));
        }
        if (options.OpenedAhead is { } ahead && !ahead.Fits(options))
        {
            throw new ArgumentException("the window opened ahead has another size or kind than the options ask for", nameof(options));
        }
        RenderingAssets.Register();
        var session = new Session(runtime, options);
        long frames;
        try
        {
            frames = session.Run();
        }
        finally
        {
            session.Dispose();
            PlatformInfo.HasWindow = false;
            Screen.WindowScale = 1f;
            if (session.HasWindow)
            {
                Raylib.CloseWindow();
            }
        }
        if (session.ScreenshotError is string error)
        {
            throw new ScreenshotException(error);
        }
        return frames;
    }

    /// <summary>Room left around a shrunk window for the desktop's bars and the window's frame.</summary>
    private const float DisplayMargin = 0.9f;

    /// <summary>
    /// Window pixels per screen pixel for a <paramref name="width"/> × <paramref name="height"/>
    /// screen on a display of the given size: 1 when it fits, else the largest scale that keeps
    /// its shape within most of the display. An unknown display size leaves the screen as it is.
    /// </summary>
    public static float ScaleToFit(int width, int height, int displayWidth, int displayHeight)
    {
        if (width <= 0 || height <= 0 || displayWidth <= 0 || displayHeight <= 0
            || (width <= displayWidth && height <= displayHeight))
        {
            return 1f;
        }
        return MathF.Min(1f, MathF.Min(displayWidth * DisplayMargin / width, displayHeight * DisplayMargin / height));
    }

    /// <summary>The window opened ahead for these options, taken over on this thread, or one opened here.</summary>
    private static WindowFit TakeOrOpen(WindowOptions options)
    {
        if (options.OpenedAhead is { } ahead && ahead.Take() is WindowFit taken)
        {
            return taken;
        }
        RaylibLog.Quiet();
        if (!OpenWindow(options, out WindowFit fit))
        {
            throw new InvalidOperationException("could not open a window (no display?)");
        }
        return fit;
    }

    /// <summary>Readies the window, its context current on this thread, for the loop's frames.</summary>
    private static void Adopt(WindowFit fit)
    {
        shownSize = fit.Shown;
        fittedScreen = fit.Screen;
        Screen.WindowScale = fit.Scale;
        if (fit.Note is string note)
        {
            EngineLog.Info(note);
        }
        // Only the window's close button ends the game; Escape is left to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        PlatformInfo.GraphicsDeviceName = GraphicsRenderer.Query() ?? PlatformInfo.GraphicsDeviceName;
        PlatformInfo.HasWindow = true;
        unsafe
        {
            X11ErrorTrap.Install((nint)Raylib.GetWindowHandle());
        }
        // Before the first event poll, so no click of the window's first frame goes unlogged.
        GlfwButtonLog.TryInstall();
    }

    /// <summary>
    /// Opens the window on the calling thread, its context current there, and fits it to the
    /// display; false when no window could be opened (nothing is left open then).
    /// </summary>
    internal static bool OpenWindow(WindowOptions options, out WindowFit fit)
    {
        ConfigFlags flags = 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (options.Multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        // Hidden until it has its final size: a screen larger than the display is shrunk first.
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        StartupTimeline.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            fit = default;
            return false;
        }
        fit = FitToDisplay(options.Width, options.Height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>
    /// A phone screen taller (or wider) than the display opens shrunk to fit it, in the phone's
    /// shape, and centred: the game still lays out at the full screen size and is drawn scaled.
    /// </summary>
    private static WindowFit FitToDisplay(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int displayWidth = Raylib.GetMonitorWidth(monitor);
        int displayHeight = Raylib.GetMonitorHeight(monitor);
        float scale = ScaleToFit(width, height, displayWidth, displayHeight);
        if (scale >= 1f)
        {
            return new WindowFit(1f, default, default, null);
        }
        int shownWidth = Math.Max(1, (int)MathF.Round(width * scale));
        int shownHeight = Math.Max(1, (int)MathF.Round(height * scale));
        Raylib.SetWindowSize(shownWidth, shownHeight);
        Raylib.SetWindowPosition((displayWidth - shownWidth) / 2, (displayHeight - shownHeight) / 2);
        AwaitSize(shownWidth, shownHeight);
        return new WindowFit(scale, (shownWidth, shownHeight), (width, height),
            $"the {width}x{height} screen is shown at {shownWidth}x{shownHeight} to fit the {displayWidth}x{displayHeight} display");
    }

    /// <summary>
    /// Longest wait for the window system to confirm a new window size: a round trip takes well under
    /// a millisecond, and past this one odd first frame is better than a later start.
    /// </summary>
    private static readonly TimeSpan SizeWait = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Waits until raylib has seen the window at <paramref name="width"/> × <paramref name="height"/>:
    /// it learns of a new size from the window system's events, and would otherwise draw the first
    /// frame with the size and viewport the window opened at. Nobody can have typed into a window
    /// that is still hidden, so reading its events here loses no input.
    /// </summary>
    private static void AwaitSize(int width, int height)
    {
        long start = Stopwatch.GetTimestamp();
        while ((Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) != (width, height))
        {
            if (Stopwatch.GetElapsedTime(start) > SizeWait)
            {
                EngineLog.Warning($"the window system did not confirm the window's size {width}x{height} in time; the first frame may be drawn at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
                return;
            }
            Raylib.PollInputEvents();
            if ((Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) != (width, height))
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// The state of one window run; its render hook is allocated once, not per frame. With a window
    /// opened ahead, the first frame begins while the window may still be opening: everything of that
    /// frame up to its drawing needs no window (the headless host runs the same), so it runs in the
    /// time the loop would otherwise spend waiting, and its drawing takes the window over first. The
    /// frame's events keep their order; only the wait moves from before the frame into it.
    /// </summary>
    private sealed class Session : IDisposable
    {
        private readonly EngineRuntime runtime;
        private readonly WindowOptions options;
        private SceneRenderer? renderer;
        private readonly RenderRegistry registry;
        private readonly Action render;
        private IScreenLayer[] layers = new IScreenLayer[8];
        private long frame;
        private bool drawing;
        private bool screenshotSaved;
        private int appliedFrameRate = int.MinValue;
        private RenderTexture2D shrunk;
        private bool hasShrunk;
        private ExceptionDispatchInfo? windowFailure;
        private long waitedForWindow;
        private bool preparedWhileOpening;
        private bool undrawn;
        private long last;

        /// <summary>Why the screenshot could not be written; the run stops at once then.</summary>
        public string? ScreenshotError { get; private set; }

        /// <summary>Whether the window is this thread's: taken over or opened here (it is closed after the run).</summary>
        public bool HasWindow { get; private set; }

        public Session(EngineRuntime runtime, WindowOptions options)
        {
            this.runtime = runtime;
            this.options = options;
            registry = RenderRegistry.For(runtime);
            render = Render;
        }

        public long Run()
        {
            if (options.OpenedAhead is null)
            {
                EnsureWindow();
                windowFailure?.Throw();
                waitedForWindow = 0;
            }
            runtime.Loop.Render = render;
            last = Stopwatch.GetTimestamp();
            while (!HasWindow || (!Raylib.WindowShouldClose() && !X11ErrorTrap.WindowLost))
            {
                // Until the window is taken over, the screen is the one it is opening for.
                (Screen.Width, Screen.Height) = HasWindow
                    ? ScreenOfWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())
                    : (options.Width, options.Height);

                long now = Stopwatch.GetTimestamp();
                // Frames run before the window is there last a sixtieth of a second, as the first frame does.
                long delta = frame == 0 || !HasWindow ? GameClock.TicksPerSecond / 60 : (now - last) * GameClock.TicksPerSecond / Stopwatch.Frequency;
                last = now;
                delta = Math.Clamp(delta, 1, runtime.Clock.MaximumDeltaTicks);
                if (options.FrameTicks is { } choose)
                {
                    // A replay runs each frame as long as it lasted when it was recorded.
                    delta = choose(delta);
                    if (delta <= 0)
                    {
                        break;
                    }
                }

                // Nothing can have been typed into a window that is not there yet.
                if (options.ReadKeyboard && HasWindow)
                {
                    FeedKeyboard();
                }
                frame++;
                drawing = false;
                undrawn = false;
                runtime.Loop.RunFrame(delta);
                if (undrawn)
                {
                    if (StartupTimeline.Enabled)
                    {
                        StartupTimeline.Mark("frame " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + " run before the window");
                    }
                }
                else
                {
                    Present();
                }

                if (options.MaxFrames is int max && frame >= max)
                {
                    break;
                }
                if (ScreenshotError is not null || (screenshotSaved && options.ExitAfterScreenshot))
                {
                    break;
                }
                if (options.StopWhen?.Invoke() == true && (options.ScreenshotPath is null || screenshotSaved))
                {
                    break;
                }
            }
            return frame;
        }

        /// <summary>Ends the frame on the screen (taking the window over first if the render hook did not).</summary>
        private void Present()
        {
            // The render hook takes the window over; replaced, it left that to here.
            EnsureWindow();
            windowFailure?.Throw();
            // The next frame lasts from this one's start, less the wait for the window.
            last += waitedForWindow;
            waitedForWindow = 0;
            // The cap is applied when the frame is presented; a frame that loads a scene is not held back.
            ApplyFrameRate(runtime.Scenes.IsLoading);
            if (!drawing)
            {
                // The render hook was replaced or failed before it began: still present a frame.
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
            }
            Raylib.EndDrawing();
            if (StartupTimeline.Enabled && frame <= 10)
            {
                StartupTimeline.Mark("frame " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + " presented");
            }
        }

        /// <summary>
        /// Whether this frame, the window still opening, runs without being drawn: the loop goes on to
        /// the next frame instead of waiting. A frame something wants to see (a picture of it, the
        /// last frame, a frame the game asks to show) waits for the window; so does every frame of a
        /// replay, whose frames keep their recorded lengths.
        /// </summary>
        private bool LeaveUndrawn()
        {
            if (HasWindow || options.OpenedAhead is not { IsOpening: true } || frame > options.FramesBeforeWindow
                || options.FrameTicks is not null || options.ScreenshotOfFrame is not null
                || (options.ScreenshotAfterFrames is int at && frame >= at)
                || (options.MaxFrames is int max && frame >= max)
                || requestedScreenshot is not null || requestedCapture is not null)
            {
                return false;
            }
            return options.ShowFrameNow?.Invoke() != true;
        }

        /// <summary>
        /// The screen a window of this size shows: itself, or the larger screen a shrunk window stands
        /// for. A shrunk window still reported at the screen's own size has not been seen shrunk yet
        /// (raylib learns of the new size at its next event poll, after the first frame).
        /// </summary>
        private static (int Width, int Height) ScreenOfWindow(int width, int height)
        {
            float scale = Screen.WindowScale;
            if (scale == 1f)
            {
                return (width, height);
            }
            return (width, height) == shownSize || (width, height) == fittedScreen
                ? fittedScreen
                : (Math.Max(1, (int)MathF.Round(width / scale)), Math.Max(1, (int)MathF.Round(height / scale)));
        }

        /// <summary>
        /// Hands this poll's keys to the keyboard queue without allocating: raylib queues every key
        /// press and every character of its event poll, so a Backspace pressed and released between
        /// two frames is still seen (its per-poll key state would have missed it). Erasing comes
        /// before the characters and Enter after them: a burst of "erase, type, Enter" within one
        /// frame, the usual one, keeps its meaning.
        /// </summary>
        private void FeedKeyboard()
        {
            Input.KeyboardText keyboard = Input.KeyboardText.Of(runtime);
            bool enter = false;
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            {
                switch ((KeyboardKey)key)
                {
                    case KeyboardKey.Backspace:
                        keyboard.Type('\b');
                        break;
                    case KeyboardKey.Enter or KeyboardKey.KpEnter:
                        enter = true;
                        break;
                }
            }
            if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            {
                keyboard.Type('\b');
            }
            Span<char> pair = stackalloc char[2];
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                if (System.Text.Rune.TryCreate(c, out System.Text.Rune rune))
                {
                    keyboard.Type(pair[..rune.EncodeToUtf16(pair)]);
                }
            }
            if (enter)
            {
                keyboard.Type('\n');
            }
        }

        private void ApplyFrameRate(bool loading)
        {
            int wanted = options.NoFrameCap || loading ? 0 : Math.Max(0, runtime.TargetFrameRate);
            if (wanted != appliedFrameRate)
            {
                Raylib.SetTargetFPS(wanted);
                appliedFrameRate = wanted;
            }
        }

        /// <summary>
        /// Takes the window opened ahead over (waiting for it when it is still opening) or opens one
        /// here, once; a failure is kept for the loop to throw after the frame, as the frame loop logs
        /// what its render hook throws.
        /// </summary>
        private bool EnsureWindow()
        {
            if (HasWindow)
            {
                return true;
            }
            if (windowFailure is not null)
            {
                return false;
            }
            PrepareWhileOpening();
            if (StartupTimeline.Enabled)
            {
                StartupTimeline.Mark("frame " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + " takes the window");
            }
            long start = Stopwatch.GetTimestamp();
            try
            {
                WindowFit fit = TakeOrOpen(options);
                HasWindow = true;
                Adopt(fit);
                renderer = new SceneRenderer();
            }
            catch (Exception e)
            {
                windowFailure = ExceptionDispatchInfo.Capture(e);
                return false;
            }
            finally
            {
                waitedForWindow += Stopwatch.GetTimestamp() - start;
            }
            return true;
        }

        /// <summary>Runs the work meant for the time the window opens, once, before the first wait for it.</summary>
        private void PrepareWhileOpening()
        {
            if (options.OpenedAhead is null || preparedWhileOpening)
            {
                return;
            }
            preparedWhileOpening = true;
            try
            {
                options.WhileOpening?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            // Reading raylib's symbol table needs no window; done here, the wait hides it.
            GlfwButtonLog.Prepare();
        }

        private void Render()
        {
            if (!HasWindow)
            {
                PrepareWhileOpening();
                if (LeaveUndrawn())
                {
                    undrawn = true;
                    return;
                }
            }
            if (!EnsureWindow())
            {
                return;
            }
            Raylib.BeginDrawing();
            drawing = true;
            bool scaled = Screen.WindowScale != 1f;
            int width = scaled ? Screen.Width : Raylib.GetRenderWidth();
            int height = scaled ? Screen.Height : Raylib.GetRenderHeight();
            if (scaled)
            {
                // Drawn at the screen's size into a picture of its own, then shown shrunk.
                BeginShrunkPicture(width, height);
            }
            try
            {
                renderer!.DrawScene(registry, width, height);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            DrawLayers(width, height);
            DrawNotch(width, height);
            if (scaled)
            {
                ShowShrunkPicture(width, height);
            }
            if (options.ScreenshotAfterFrames is int at && frame == at && !screenshotSaved)
            {
                ScreenshotError = SaveScreenshot(options.ScreenshotPath!);
                screenshotSaved = ScreenshotError is null;
            }
            if (options.ScreenshotOfFrame?.Invoke(frame) is string extra)
            {
                SaveScreenshot(extra);
            }
            if (requestedScreenshot is string requested)
            {
                requestedScreenshot = null;
                SaveScreenshot(requested);
            }
            if (requestedCapture is Action<byte[]> capture)
            {
                requestedCapture = null;
                Rlgl.DrawRenderBatchActive();
                Image image = Raylib.LoadImageFromScreen();
                try
                {
                    capture(FrameCapture.EncodePng(image));
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }
        }

        private void BeginShrunkPicture(int width, int height)
        {
            if (!hasShrunk || shrunk.Texture.Width != width || shrunk.Texture.Height != height)
            {
                if (hasShrunk)
                {
                    Raylib.UnloadRenderTexture(shrunk);
                }
                shrunk = Raylib.LoadRenderTexture(width, height);
                // Smooth when shrunk, so thin strokes of small labels do not vanish between samples.
                Raylib.SetTextureFilter(shrunk.Texture, TextureFilter.Bilinear);
                hasShrunk = true;
            }
            Raylib.BeginTextureMode(shrunk);
        }

        private void ShowShrunkPicture(int width, int height)
        {
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Render textures are stored bottom-up: the source is read with a negative height.
            var source = new Rectangle(0, 0, width, -height);
            var target = new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.DrawTexturePro(shrunk.Texture, source, target, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        /// <summary>
        /// With a safe area set, the screen outside it is painted black over everything, as a
        /// phone's notch and rounded corners hide it: what the game draws there is lost.
        /// </summary>
        private static void DrawNotch(int width, int height)
        {
            if (!Screen.HasSafeArea)
            {
                return;
            }
            var (x, y, w, h) = Screen.SafeArea;
            // The safe area counts y from the bottom; raylib draws from the top.
            int left = (int)MathF.Round(x);
            int right = (int)MathF.Round(x + w);
            int top = (int)MathF.Round(height - (y + h));
            int bottom = (int)MathF.Round(height - y);
            Raylib_cs.Color black = Raylib_cs.Color.Black;
            Raylib.DrawRectangle(0, 0, width, top, black);
            Raylib.DrawRectangle(0, bottom, width, height - bottom, black);
            Raylib.DrawRectangle(0, top, left, bottom - top, black);
            Raylib.DrawRectangle(right, top, width - right, bottom - top, black);
        }

        private void DrawLayers(int width, int height)
        {
            List<IScreenLayer> source = runtime.ScreenLayers;
            int count = source.Count;
            if (count == 0)
            {
                return;
            }
            if (layers.Length < count)
            {
                layers = new IScreenLayer[Math.Max(count, layers.Length * 2)];
            }
            source.CopyTo(layers);
            // Insertion sort by order: stable, allocation-free, and there are few layers.
            for (int i = 1; i < count; i++)
            {
                IScreenLayer layer = layers[i];
                int j = i - 1;
                while (j >= 0 && layers[j].Order > layer.Order)
                {
                    layers[j + 1] = layers[j];
                    j--;
                }
                layers[j + 1] = layer;
            }
            for (int i = 0; i < count; i++)
            {
                try
                {
                    layers[i].DrawScreen(width, height);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
            Array.Clear(layers, 0, count);
        }

        /// <summary>Writes the window's picture to <paramref name="path"/>; answers why it could not, or null.</summary>
        private static string? SaveScreenshot(string path)
        {
            // Flush raylib's pending 2D batch so the picture holds everything drawn this frame.
            Rlgl.DrawRenderBatchActive();
            string full;
            try
            {
                full = Path.GetFullPath(path);
                if (Directory.Exists(full))
                {
                    return $"could not save the screenshot to {full}: that is a folder";
                }
                string? folder = Path.GetDirectoryName(full);
                if (folder is not null)
                {
                    Directory.CreateDirectory(folder);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"could not save the screenshot to {path}: {e.Message}";
            }
            Image image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full) || !File.Exists(full))
                {
                    return $"could not save the screenshot to {full}: the file could not be written";
                }
                EngineLog.Info($"screenshot saved to {full}");
                return null;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public void Dispose()
        {
            if (ReferenceEquals(runtime.Loop.Render, render))
            {
                runtime.Loop.Render = null;
            }
            renderer?.Dispose();
            if (hasShrunk)
            {
                Raylib.UnloadRenderTexture(shrunk);
                hasShrunk = false;
            }
        }
    }
}
