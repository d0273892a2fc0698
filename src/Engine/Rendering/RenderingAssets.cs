using Coilfall.Engine.Assets;

namespace Coilfall.Engine.Rendering;

/// <summary>Registers the drawing layer's asset loaders with the content store; hosts and the game call it at start-up.</summary>
public static class RenderingAssets
{
    private static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }
        ContentAssets.RegisterLoader(typeof(Texture2D), static path => Texture2D.LoadPng(path));
        ContentAssets.RegisterBytesLoader(typeof(Texture2D), static (bytes, _) => Texture2D.DecodePng(bytes));
    }
}
