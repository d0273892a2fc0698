namespace Orvel.Coilfall;

/// <summary>States of the main game scene.</summary>
public enum GameState
{
    Game = 0,
    Result = 1,
}
