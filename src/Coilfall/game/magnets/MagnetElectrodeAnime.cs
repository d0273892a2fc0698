using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Rendering;
using R3;

namespace Orvel.Coilfall;

/// <summary>Draws a field's pulse: a ring that grows while it fades in and out, once every 1/speed seconds.</summary>
public sealed class MagnetElectrodeAnime : Component
{
    [Serialize] private MeshRenderer? renderer;
    [Serialize] private float speed = 1f;

    private Material? material;
    private float time;
    private IDisposable? pulsing;

    public float Time => time;

    public Material? Material => material;

    public void Init(float r)
    {
        material = (renderer ?? throw new InvalidOperationException($"{Name} has no renderer")).Material;
        Transform.LocalScale = new Vector3(r / 5f);
        pulsing?.Dispose();
        pulsing = EngineObservable.EveryUpdate().Subscribe(_ => Pulse(GameTime.DeltaTime)).AddTo(this);
    }

    internal void Pulse(float deltaTime)
    {
        Material m = material!;
        m.SetFloat("_Radius", Math.Clamp(time, 0.01f, 0.5f));
        m.SetFloat("_Alpha", time < 0.5f ? 2f * time : 1f - 2f * (time - 0.5f));
        time += deltaTime * speed;
        if (time > 1f)
        {
            time = 0f;
        }
    }
}
