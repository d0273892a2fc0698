namespace Coilfall.Engine.Hosting;

/// <summary>The window's screenshot could not be written; the message names the path and the reason.</summary>
public sealed class ScreenshotException : IOException
{
    public ScreenshotException(string message)
        : base(message)
    {
    }
}
