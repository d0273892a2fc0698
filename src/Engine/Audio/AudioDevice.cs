using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Rendering;
using Raylib_cs;

namespace Coilfall.Engine.Audio;

/// <summary>
/// The machine's sound output. It stays closed unless a host opens it (the window host does;
/// headless runs and tests never do), and opening it on a machine without an audio device leaves
/// it closed: channels then play silently, with the same play state and timing.
/// </summary>
public static class AudioDevice
{
    private static bool ready;

    /// <summary>True while sound reaches a real device.</summary>
    public static bool IsReady => ready;

    /// <summary>Tries to open the default output; answers whether sound will be heard.</summary>
    public static bool Open()
    {
        if (ready)
        {
            return true;
        }
        RaylibLog.Quiet();
        // Without a sound card the ALSA library writes some thirty lines of its own to standard error
        // while the audio library probes its devices; the one line below says all of it.
        bool silenced = AlsaErrors.Silence();
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        finally
        {
            if (silenced)
            {
                AlsaErrors.Restore();
            }
        }
        EngineLog.Info(ready ? "audio device opened" : "no audio device: sound stays silent");
        return ready;
    }

    public static void Close()
    {
        if (!ready)
        {
            return;
        }
        ready = false;
        Raylib.CloseAudioDevice();
    }
}
