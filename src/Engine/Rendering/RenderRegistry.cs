namespace Coilfall.Engine.Rendering;

/// <summary>
/// The drawable things of one runtime that are live right now: renderers, cameras and effects
/// join when they are enabled and leave when they are disabled, so the per-frame walk never
/// touches the hierarchy. Removal swaps the last entry into the hole, so both ends stay O(1).
/// </summary>
internal sealed class RenderRegistry
{
    private MeshRenderer[] renderers = new MeshRenderer[256];
    private int rendererCount;

    public List<Camera> Cameras { get; } = new();

    public List<BurstEffect> Effects { get; } = new();

    public int RendererCount => rendererCount;

    public ReadOnlySpan<MeshRenderer> Renderers => renderers.AsSpan(0, rendererCount);

    /// <summary>The registry attached to <paramref name="runtime"/>, created on first use.</summary>
    public static RenderRegistry For(EngineRuntime runtime)
    {
        RenderRegistry? registry = runtime.GetService<RenderRegistry>();
        if (registry is null)
        {
            registry = new RenderRegistry();
            runtime.SetService(registry);
        }
        return registry;
    }

    public void Add(MeshRenderer renderer)
    {
        if (renderer.RegistrySlot >= 0)
        {
            return;
        }
        if (rendererCount == renderers.Length)
        {
            Array.Resize(ref renderers, renderers.Length * 2);
        }
        renderer.RegistrySlot = rendererCount;
        renderers[rendererCount++] = renderer;
    }

    public void Remove(MeshRenderer renderer)
    {
        int slot = renderer.RegistrySlot;
        if (slot < 0 || slot >= rendererCount || !ReferenceEquals(renderers[slot], renderer))
        {
            return;
        }
        int last = --rendererCount;
        if (slot != last)
        {
            MeshRenderer moved = renderers[last];
            renderers[slot] = moved;
            moved.RegistrySlot = slot;
        }
        renderers[last] = null!;
        renderer.RegistrySlot = -1;
    }
}
