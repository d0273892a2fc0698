using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Rendering;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// A window being opened on a thread of its own while the program gets the game ready. Opening a
/// window (the display connection, the GL driver, the context) takes a long tenth of a second
/// during which the opening thread does nothing else; here the program's own start-up runs in that
/// time instead of after it. The frame loop takes the window over through
/// <see cref="WindowOptions.OpenedAhead"/>; disposing an opening the loop never took closes its window.
/// </summary>
public sealed class WindowOpening : IDisposable
{
    /// <summary>Logged when the window could not change threads and the loop opens its own.</summary>
    public const string NotHandedOver = "the window opened ahead has no GL context to hand over: it opens again on the loop's thread";

    private readonly Thread thread;
    private readonly WindowOptions options;
    private WindowFit fit;
    private GlxContext? context;
    private bool opened;
    private bool taken;
    private bool closed;

    private WindowOpening(WindowOptions options)
    {
        this.options = options;
        thread = new Thread(Open) { IsBackground = true, Name = "window opening" };
    }

    /// <summary>
    /// Starts opening a window of <paramref name="options"/>' size and kind, or answers null where no
    /// X11 window can be opened (the loop then opens its own). Where the window turns out to have no
    /// context GLX can hand over, it is closed again and the loop opens its own.
    /// </summary>
    public static WindowOpening? Begin(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        var opening = new WindowOpening(options);
        opening.thread.Start();
        return opening;
    }


    /// <summary>Whether this opening was started for a window of <paramref name="wanted"/>' size and kind.</summary>
    internal bool Fits(WindowOptions wanted) =>
        wanted.Width == options.Width && wanted.Height == options.Height && wanted.Title == options.Title
        && wanted.Resizable == options.Resizable && wanted.Multisampling == options.Multisampling;

    /// <summary>Whether the window is still being opened: taking it over now would wait.</summary>
    internal bool IsOpening => !closed && !taken && thread.IsAlive;

    /// <summary>
    /// Waits for the window and makes its context current on the calling thread; answers how it was
    /// fitted to the display, or null when the window could not be handed over (it is closed then and
    /// the caller opens one itself).
    /// </summary>
    /// <exception cref="InvalidOperationException">No window could be opened, or its context could not be taken.</exception>
    internal WindowFit? Take()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        if (taken)
        {
            throw new InvalidOperationException("the window opened ahead was taken over already");
        }
        thread.Join();
        taken = true;
        if (!opened)
        {
            throw new InvalidOperationException("could not open a window (no display?)");
        }
        if (context is null)
        {
            EngineLog.Info(NotHandedOver);
            return null;
        }
        if (!context.MakeCurrent())
        {
            throw new InvalidOperationException("could not take over the window's GL context");
        }
        return fit;
    }

    public void Dispose()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        if (!taken)
        {
            thread.Join();
            taken = true;
            if (context is not null && context.MakeCurrent())
            {
                Raylib_cs.Raylib.CloseWindow();
            }
        }
    }

    private void Open()
    {
        // Loading the native libraries is part of the wait, so it happens here too.
        RaylibLog.Quiet();
        if (!WindowHost.OpenWindow(options, out fit))
        {
            return;
        }
        opened = true;
        GlxContext? current = GlxContext.TryCaptureCurrent();
        if (current is not null && current.Release())
        {
            context = current;
            return;
        }
        // No GLX context to hand over (an EGL window): the loop's thread opens its own window.
        Raylib_cs.Raylib.CloseWindow();
    }
}
