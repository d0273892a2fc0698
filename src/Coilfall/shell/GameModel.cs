using System.Numerics;

namespace Orvel;

/// <summary>The application-wide model: the UI's design and widest sizes.</summary>
public static class GameModel
{
    /// <summary>The UI's design resolution.</summary>
    public static Vector2 IdealScreenSize { get; } = new(1334f, 750f);

    /// <summary>The widest UI size supported.</summary>
    public static Vector2 MaxScreenSize { get; } = new(1624f, 750f);

    public static float IdealAspectRate => IdealScreenSize.X / IdealScreenSize.Y;

    public static float MaxAspectRate => MaxScreenSize.X / MaxScreenSize.Y + 0.001f;
}
