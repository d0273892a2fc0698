using System.Numerics;

namespace Orvel.Common;

/// <summary>The application-wide model: the UI's design sizes.</summary>
public static class GameModel
{
    public static Vector2 IdealScreenSize { get; } = new(1334, 750);

    public static Vector2 MaxScreenSize { get; } = new(1624, 750);

    public static float IdealAspectRate => IdealScreenSize.X / IdealScreenSize.Y;

    public static float MaxAspectRate => MaxScreenSize.X / MaxScreenSize.Y + 0.001f;
}
