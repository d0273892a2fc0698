using System.Diagnostics;
using System.Text;
using Coilfall.Engine.Diagnostics;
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

    /// <summary>Saves a PNG of the window at the end of the next drawn frame (scripts that take several pictures).</summary>
    public static void RequestScreenshot(string path) => requestedScreenshot = path;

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
        RenderingAssets.Register();
        RaylibLog.Quiet();

        ConfigFlags flags = 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (options.Multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        StartupTimeline.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("could not open a window (no display?)");
        }
        // Only the window's close button ends the game; Escape is left to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        PlatformInfo.GraphicsDeviceName = GraphicsRenderer.Query() ?? PlatformInfo.GraphicsDeviceName;
        PlatformInfo.HasWindow = true;
        unsafe
        {
            X11ErrorTrap.Install((nint)Raylib.GetWindowHandle());
        }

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
            Raylib.CloseWindow();
        }
        if (session.ScreenshotError is string error)
        {
            throw new ScreenshotException(error);
        }
        return frames;
    }

    /// <summary>The state of one window run; its render hook is allocated once, not per frame.</summary>
    private sealed class Session : IDisposable
    {
        private readonly EngineRuntime runtime;
        private readonly WindowOptions options;
        private readonly SceneRenderer renderer;
        private readonly RenderRegistry registry;
        private readonly Action render;
        private readonly StringBuilder typed = new();
        private IScreenLayer[] layers = new IScreenLayer[8];
        private long frame;
        private bool drawing;
        private bool screenshotSaved;
        private int appliedFrameRate = int.MinValue;

        /// <summary>Why the screenshot could not be written; the run stops at once then.</summary>
        public string? ScreenshotError { get; private set; }

        public Session(EngineRuntime runtime, WindowOptions options)
        {
            this.runtime = runtime;
            this.options = options;
            renderer = new SceneRenderer();
            registry = RenderRegistry.For(runtime);
            render = Render;
        }

        public long Run()
        {
            runtime.Loop.Render = render;
            long last = Stopwatch.GetTimestamp();
            while (!Raylib.WindowShouldClose() && !X11ErrorTrap.WindowLost)
            {
                Screen.Width = Raylib.GetRenderWidth();
                Screen.Height = Raylib.GetRenderHeight();

                long now = Stopwatch.GetTimestamp();
                long delta = frame == 0 ? GameClock.TicksPerSecond / 60 : (now - last) * GameClock.TicksPerSecond / Stopwatch.Frequency;
                last = now;
                delta = Math.Clamp(delta, 1, runtime.Clock.MaximumDeltaTicks);

                FeedKeyboard();
                frame++;
                drawing = false;
                runtime.Loop.RunFrame(delta);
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

        private void FeedKeyboard()
        {
            // Kept across frames and turned into a string only on a frame that has typing: an idle frame allocates nothing.
            StringBuilder typed = this.typed.Clear();
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                if (Rune.TryCreate(c, out Rune rune))
                {
                    typed.Append(rune);
                }
            }
            if (Raylib.IsKeyPressed(KeyboardKey.Backspace))
            {
                typed.Append('\b');
            }
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            {
                typed.Append('\n');
            }
            if (typed.Length > 0)
            {
                Input.KeyboardText.Of(runtime).Type(typed.ToString());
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

        private void Render()
        {
            Raylib.BeginDrawing();
            drawing = true;
            int width = Raylib.GetRenderWidth();
            int height = Raylib.GetRenderHeight();
            try
            {
                renderer.DrawScene(registry, width, height);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            DrawLayers(width, height);
            DrawNotch(width, height);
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
            renderer.Dispose();
        }
    }
}
