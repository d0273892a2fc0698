using System.Numerics;
using Coilfall.Engine.Input;

namespace QV;

/// <summary>Small queries over the device's touches.</summary>
public static class InputManager
{
    /// <summary>At least one touch, and the first one has just begun.</summary>
    public static bool IsBeganSingleTap => TouchInput.TouchCount > 0 && TouchInput.GetTouch(0).Phase == TouchPhase.Began;

    /// <summary>At least one touch, and the first one has just ended.</summary>
    public static bool IsEndSingleTap => TouchInput.TouchCount > 0 && TouchInput.GetTouch(0).Phase == TouchPhase.Ended;

    /// <summary>The first touch's position while exactly one touch is down; (0, 0) otherwise.</summary>
    public static Vector2 SinglePosition => IsSingleTap ? TouchInput.GetTouch(0).Position : Vector2.Zero;

    public static bool IsSingleTap => TouchInput.TouchCount == 1;

    /// <summary>With exactly two touches, the distance between them; 0 otherwise.</summary>
    public static float DoubleDistance => IsDoubleTap ? Vector2.Distance(TouchInput.GetTouch(1).Position, TouchInput.GetTouch(0).Position) : 0f;

    public static bool IsDoubleTap => TouchInput.TouchCount == 2;

    public static bool IsMultiTap => TouchInput.TouchCount > 1;
}
