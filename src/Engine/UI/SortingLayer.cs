namespace Coilfall.Engine.UI;

/// <summary>
/// The project's sorting layers, back to front. A canvas names its layer; a name that is not
/// defined draws as <see cref="DefaultName"/>.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly string[] Names = { "Background", DefaultName, "Overlay" };

    // Orders within a layer stay inside this span, so a later layer is always above.
    private const int LayerSpan = 1 << 20;

    public static IReadOnlyList<string> Layers => Names;

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToId(string? name) => name is null ? -1 : Array.IndexOf(Names, name);

    public static bool IsValid(string? name) => NameToId(name) >= 0;

    /// <summary>One number ordering (layer, order) pairs.</summary>
    public static int OrderOf(string? layerName, int sortOrder)
    {
        int layer = NameToId(layerName);
        if (layer < 0)
        {
            layer = NameToId(DefaultName);
        }
        return (layer - 1) * LayerSpan + Math.Clamp(sortOrder, -LayerSpan / 2 + 1, LayerSpan / 2 - 1);
    }
}
