namespace Coilfall.Engine.Core;

/// <summary>The project's object layers by name (an object's <see cref="SceneObject.Layer"/> is the number).</summary>
public static class LayerNames
{
    private static readonly string?[] Names = new string?[32];

    static LayerNames()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Board";
        Names[9] = "Cube";
        Names[10] = "Magnet";
    }

    /// <summary>The layer with that name, or -1 when none has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";
}
