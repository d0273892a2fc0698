using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Rendering;

namespace QV;

/// <summary>While enabled, advances the effect on its object (and those below it) by real time, whatever the game's time scale.</summary>
public sealed class ParticleTimeUnscaler : Component
{
    private ParticleEffect? effect;

    protected override void OnEnable() => effect = GetComponent<ParticleEffect>();

    protected override void Update() => effect?.Simulate(GameTime.UnscaledDeltaTime, withChildren: true, restart: false);
}
