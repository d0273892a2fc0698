using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// A particle-like effect: it plays for <see cref="duration"/> seconds of game time (or forever
/// when it loops) and then stops. Each frame in which nobody advanced it by hand it moves on by
/// the frame's game time; <see cref="Simulate"/> advances it (and, when asked, the effects below
/// it) by any amount instead, which is how an effect is made to run in real time.
/// </summary>
public sealed class ParticleEffect : Component
{
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;

    private bool playing;
    private float time;
    private long simulatedFrame = -1;

    public bool IsPlaying => playing;

    /// <summary>Seconds played since the effect last started.</summary>
    public float Time => time;

    public void Play()
    {
        playing = true;
        time = 0f;
    }

    public void Stop() => playing = false;

    /// <summary>Advances by <paramref name="seconds"/>; <paramref name="restart"/> first starts over.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = false)
    {
        if (withChildren)
        {
            var effects = new List<ParticleEffect>();
            SceneObject.GetComponentsInChildren(effects, includeInactive: false);
            foreach (ParticleEffect e in effects)
            {
                e.SimulateOwn(seconds, restart);
            }
            return;
        }
        SimulateOwn(seconds, restart);
    }

    private void SimulateOwn(float seconds, bool restart)
    {
        if (restart)
        {
            Play();
        }
        simulatedFrame = GameTime.FrameCount;
        Advance(seconds);
    }

    protected internal override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void LateUpdate()
    {
        if (simulatedFrame != GameTime.FrameCount)
        {
            Advance(GameTime.DeltaTime);
        }
    }

    private void Advance(float seconds)
    {
        if (!playing || seconds <= 0)
        {
            return;
        }
        time += seconds;
        if (time >= duration && duration > 0)
        {
            if (loop)
            {
                time %= duration;
            }
            else
            {
                playing = false;
            }
        }
    }
}
