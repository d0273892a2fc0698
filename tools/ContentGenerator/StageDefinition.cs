using System.Numerics;

namespace Coilfall.Tools.ContentGenerator;

/// <summary>
/// One stage as authored: a picture drawn in letters (top row first) with its palette, the picture
/// rewrites, the target, and where the port, the player's start and the stage magnets go
/// (board coordinates: x across, z away from the player; the board spans ±4.5 by ±6.5).
/// </summary>
public sealed record StageDefinition
{
    public required int Number { get; init; }

    public required string Title { get; init; }

    /// <summary>Rows of palette letters, top row first; '.' is transparent.</summary>
    public required string[] Art { get; init; }

    public required IReadOnlyDictionary<char, string> Palette { get; init; }

    /// <summary>Share of the picture's cubes needed to clear (rounded down, at least 1).</summary>
    public double TargetRatio { get; init; } = 0.6;

    public bool IsFlip { get; init; }

    public bool IsHalf { get; init; }

    /// <summary>Optional colour replacement, "#RRGGBB" to "#RRGGBB".</summary>
    public (string From, string To)? ChangeColor { get; init; }

    /// <summary>Centre of the picture on the board.</summary>
    public Vector2 PicturePosition { get; init; } = new(0f, 0.5f);

    public Vector2 PortPosition { get; init; } = new(0f, 4.6f);

    public Vector2 PlayerStart { get; init; } = new(0f, -5.3f);

    public IReadOnlyList<Vector2> Magnets { get; init; } = Array.Empty<Vector2>();
}
