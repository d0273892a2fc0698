using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;

namespace Orvel.Coilfall;

/// <summary>The game's object layers, named on the engine before the first scene loads.</summary>
public static class GameLayers
{
    public const int Board = 8;
    public const int Cube = 9;
    public const int Magnet = 10;

    /// <summary>The game's layer names, by layer.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Board", "Cube", "Magnet"];

    [RuntimeInitialize(RuntimeInitializeTiming.BeforeSceneLoad, Order = -100)]
    public static void Define()
    {
        LayerNames.Define(Board, Names[0]);
        LayerNames.Define(Cube, Names[1]);
        LayerNames.Define(Magnet, Names[2]);
    }
}
