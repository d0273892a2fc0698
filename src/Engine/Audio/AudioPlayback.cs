using Coilfall.Engine.Loop;
using R3;

namespace Coilfall.Engine.Audio;

/// <summary>Moves the playing channels of one runtime on, once per frame after the components' Update.</summary>
internal sealed class AudioPlayback : IFrameRunnerWorkItem
{
    private readonly EngineRuntime runtime;
    private readonly List<AudioChannel> playing = new();
    private bool registered;

    private AudioPlayback(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static AudioPlayback For(EngineRuntime runtime)
    {
        AudioPlayback? playback = runtime.GetService<AudioPlayback>();
        if (playback is null)
        {
            playback = new AudioPlayback(runtime);
            runtime.SetService(playback);
        }
        return playback;
    }

    public void Add(AudioChannel channel)
    {
        if (!playing.Contains(channel))
        {
            playing.Add(channel);
        }
        if (!registered)
        {
            registered = true;
            runtime.UpdateFrames.Register(this);
        }
    }

    public bool MoveNext(long frameCount)
    {
        double seconds = GameClock.ToSeconds(runtime.Clock.UnscaledDeltaTicks);
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (!playing[i].Advance(seconds, frameCount))
            {
                playing.RemoveAt(i);
            }
        }
        registered = playing.Count > 0;
        return registered;
    }
}
