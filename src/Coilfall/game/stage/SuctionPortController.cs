using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Reactive;
using Orvel.Common.Sound;
using R3;

namespace Orvel.Coilfall;

/// <summary>
/// The trigger volume that takes cubes in: each entering cube scores, and an effect is shown at
/// most once per <see cref="EffectSpan"/> seconds of wall-clock time.
/// </summary>
public sealed class SuctionPortController : Component
{
    private const string SuctionSoundName = "Suction";

    [Serialize] private SphereCollider? collider;
    [Serialize] private SceneObject? effect;
    [Serialize] private float effectSpan = 0.1f;

    private DateTime prevEffectTime;
    private IDisposable? entering;

    public float EffectSpan => effectSpan;

    public void Init()
    {
        prevEffectTime = GameTime.Now;
        entering?.Dispose();
        SphereCollider volume = collider ?? throw new InvalidOperationException($"port {Name} has no trigger volume");
        entering = volume.OnTriggerEnterAsObservable().Subscribe(OnEnter).AddTo(this);
    }

    private void OnEnter(Collider other)
    {
        CubeDotController? cube = other.GetComponent<CubeDotController>();
        if (cube is null)
        {
            return;
        }
        cube.Suction(Transform);
        DateTime now = GameTime.Now;
        if ((now - prevEffectTime).TotalSeconds > effectSpan)
        {
            ShowEffect();
            prevEffectTime = now;
        }
    }

    private void ShowEffect()
    {
        // The pop is rate-limited with the effect, so a stream of cubes does not fill every sound channel.
        SoundManager.Instance?.PlaySE(SuctionSoundName);
        if (effect is null)
        {
            return;
        }
        SceneObject copy = SceneObject.Instantiate(effect, Transform.Parent);
        EngineObservable.Timer(2.0).Subscribe(_ => SceneObject.Destroy(copy)).AddTo(this);
    }
}
