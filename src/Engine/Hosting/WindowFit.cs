namespace Coilfall.Engine.Hosting;

/// <summary>
/// How an opened window was fitted to the display: <see cref="Scale"/> window pixels per screen
/// pixel (1 when the screen fits), the window's shrunk size and the screen it stands for.
/// </summary>
internal readonly record struct WindowFit(float Scale, (int Width, int Height) Shown, (int Width, int Height) Screen, string? Note);
