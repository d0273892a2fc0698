using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Rendering;
using Raylib_cs;

namespace Coilfall.Engine.Audio;

/// <summary>
/// The machine's sound output. It stays closed unless a host opens it (the window host does;
/// headless runs and tests never do), and opening it on a machine without an audio device leaves
/// it closed: channels then play silently, with the same play state and timing. A host may open it
/// on a worker (<see cref="BeginOpen"/>); the first use of the device waits for that open, so no
/// sound asked for meanwhile is lost. Used from the main thread only.
/// </summary>
public static class AudioDevice
{
    private static bool ready;
    private static Task<bool>? opening;

    /// <summary>True while sound reaches a real device; waits for an open still running on its worker.</summary>
    public static bool IsReady
    {
        get
        {
            Settle();
            return ready;
        }
    }

    /// <summary>Tries to open the default output; answers whether sound will be heard.</summary>
    public static bool Open()
    {
        Settle();
        if (ready)
        {
            return true;
        }
        RaylibLog.Quiet();
        ready = OpenDevice();
        Report();
        return ready;
    }

    /// <summary>
    /// Starts opening the default output on a worker (it takes several milliseconds the main thread
    /// can spend opening the window); nothing when it is open or opening already.
    /// </summary>
    public static void BeginOpen()
    {
        if (ready || opening is not null)
        {
            return;
        }
        opening = Task.Run(() =>
        {
            RaylibLog.Quiet();
            return OpenDevice();
        });
    }

    public static void Close()
    {
        Settle();
        if (!ready)
        {
            return;
        }
        ready = false;
        Raylib.CloseAudioDevice();
    }

    private static void Settle()
    {
        if (opening is not { } pending)
        {
            return;
        }
        opening = null;
        try
        {
            ready = pending.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            ready = false;
            EngineLog.Warning("the audio device could not be opened: " + e.Message);
        }
        Report();
    }

    private static bool OpenDevice()
    {
        // Without a sound card the ALSA library writes some thirty lines of its own to standard error
        // while the audio library probes its devices; the one line of Report says all of it.
        bool silenced = AlsaErrors.Silence();
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            if (silenced)
            {
                AlsaErrors.Restore();
            }
        }
    }

    private static void Report() => EngineLog.Info(ready ? "audio device opened" : "no audio device: sound stays silent");
}
