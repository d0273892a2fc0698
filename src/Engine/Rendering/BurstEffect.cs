using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// A short burst drawn at the object's position, flat on the board (the object's x-z plane): a
/// ring that grows from <see cref="StartSize"/> to <see cref="EndSize"/> while it fades, and a
/// handful of small cubes flung outwards that shrink away. It plays once over
/// <see cref="Lifetime"/> seconds of game time from the moment it is enabled and draws nothing
/// afterwards (its owner destroys the object later). The ring is drawn with the shader its
/// template names (a soft ring on a quad reading <c>_Radius</c> and <c>_Alpha</c>); without one the
/// burst is its particles only.
/// </summary>
public sealed class BurstEffect : Component
{
    private const int ParticleCount = 8;

    [Serialize] private float lifetime = 0.5f;
    [Serialize] private Color color = new(1f, 0.85f, 0.3f, 1f);
    [Serialize] private float startSize = 0.5f;
    [Serialize] private float endSize = 2f;
    [Serialize] private string ringShader = "";

    private readonly Material ringMaterial = new("");
    private RenderRegistry? registry;
    private float age;

    public float Lifetime
    {
        get => lifetime;
        set => lifetime = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Ring diameter in world units when the burst starts.</summary>
    public float StartSize
    {
        get => startSize;
        set => startSize = value;
    }

    /// <summary>Ring diameter in world units when the burst ends.</summary>
    public float EndSize
    {
        get => endSize;
        set => endSize = value;
    }

    /// <summary>Shader address of the ring in content/Shaders; empty draws no ring.</summary>
    public string RingShader
    {
        get => ringShader;
        set => ringShader = value ?? "";
    }

    /// <summary>Seconds of game time since the burst started.</summary>
    public float Age => age;

    /// <summary>True while the burst is still drawn.</summary>
    public bool IsPlaying => IsActiveAndEnabled && age < lifetime;

    /// <summary>The ring's material, for tests and tools that read the animation.</summary>
    public Material RingMaterial => ringMaterial;

    protected internal override void OnEnable()
    {
        age = 0f;
        registry = RenderRegistry.For(SceneObject.Runtime ?? EngineRuntime.Current);
        if (!registry.Effects.Contains(this))
        {
            registry.Effects.Add(this);
        }
    }

    protected internal override void OnDisable() => registry?.Effects.Remove(this);

    protected internal override void Update()
    {
        if (age < lifetime)
        {
            age += Loop.GameTime.DeltaTime;
        }
    }

    /// <summary>Adds this frame's ring and particles to <paramref name="collector"/>.</summary>
    internal void AppendDraws(RenderCollector collector)
    {
        if (!IsPlaying || lifetime <= 0f)
        {
            return;
        }
        float t = MathX.Clamp01(age / lifetime);
        float fade = 1f - t;
        Matrix4x4 world = Transform.LocalToWorld;
        if (RenderCollector.IsFlat(world))
        {
            return;
        }

        if (ringShader.Length > 0)
        {
            float size = startSize + (endSize - startSize) * t;
            ringMaterial.ShaderName = ringShader;
            ringMaterial.Color = color;
            ringMaterial.SetFloat("_Radius", 0.42f);
            ringMaterial.SetFloat("_Alpha", fade);
            // The quad stands in x-y; lying it down on the board turns it into the x-z plane.
            Matrix4x4 ring = Matrix4x4.CreateScale(size, size, 1f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.02f, 0f) * world;
            collector.AddSingle(MeshKind.Quad, ring, ringMaterial);
        }

        // Particles fly out fast and slow down, shrinking to nothing.
        float travel = endSize * 0.5f * (1f - fade * fade);
        float particle = MathF.Max(startSize, 0.05f) * 0.25f * fade;
        if (particle <= 0f)
        {
            return;
        }
        for (int i = 0; i < ParticleCount; i++)
        {
            float angle = i * (MathF.Tau / ParticleCount);
            var offset = new Vector3(MathF.Cos(angle) * travel, particle * 0.5f + 0.3f * t * fade, MathF.Sin(angle) * travel);
            Matrix4x4 m = Matrix4x4.CreateScale(particle) * Matrix4x4.CreateRotationY(angle + t * 3f) * Matrix4x4.CreateTranslation(offset) * world;
            collector.AddInstance(MeshKind.Cube, m, color);
        }
    }
}
