using Coilfall.Engine.UI;
using Raylib_cs;

namespace Coilfall.Engine.Sdk.Ads;

/// <summary>
/// Draws the ad SDK's pieces with raylib: the banner strip with "AD" in it, and over everything a
/// full-screen ad with its close button. Texts are kept as NUL-terminated UTF-8 so drawing a frame
/// allocates nothing.
/// </summary>
internal static unsafe class AdScreenPainter
{
    private static readonly byte[] adText = "AD\0"u8.ToArray();
    private static readonly byte[] bannerCaption = "test banner\0"u8.ToArray();
    private static readonly byte[] interstitialTitle = "INTERSTITIAL AD\0"u8.ToArray();
    private static readonly byte[] rewardedTitle = "REWARDED VIDEO\0"u8.ToArray();
    private static readonly byte[] closeHint = "tap the corner button to close\0"u8.ToArray();

    private static readonly Color BannerBack = new(250, 214, 64, 255);
    private static readonly Color BannerEdge = new(120, 90, 0, 255);
    private static readonly Color BannerInk = new(40, 30, 0, 255);
    private static readonly Color OverlayBack = new(12, 16, 28, 240);
    private static readonly Color CardBack = new(52, 96, 196, 255);
    private static readonly Color RewardCardBack = new(150, 64, 180, 255);
    private static readonly Color Ink = new(255, 255, 255, 255);
    private static readonly Color CloseBack = new(230, 230, 230, 255);
    private static readonly Color CloseInk = new(20, 20, 20, 255);

    public static void Draw(AdMediationSdk sdk, int width, int height)
    {
        var context = new UIDrawContext(width, height);
        if (sdk.VisibleBannerRect is Rect banner)
        {
            DrawBanner(context, banner);
        }
        if (sdk.Overlay != AdOverlayKind.None)
        {
            DrawOverlay(context, sdk.Overlay, width, height);
        }
    }

    private static void DrawBanner(UIDrawContext context, Rect banner)
    {
        Rectangle r = context.ToWindow(banner);
        Raylib.DrawRectangleRec(r, BannerBack);
        Raylib.DrawRectangleLinesEx(r, 2f, BannerEdge);
        int size = Math.Max(10, (int)(r.Height * 0.5f));
        DrawCentered(adText, r.X + r.Width * 0.5f, r.Y + r.Height * 0.45f, size, BannerInk);
        DrawCentered(bannerCaption, r.X + r.Width * 0.5f, r.Y + r.Height * 0.82f, Math.Max(10, size / 3), BannerInk);
    }

    private static void DrawOverlay(UIDrawContext context, AdOverlayKind kind, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, OverlayBack);
        float cardWidth = width * 0.8f;
        float cardHeight = height * 0.5f;
        var card = new Rectangle((width - cardWidth) * 0.5f, (height - cardHeight) * 0.5f, cardWidth, cardHeight);
        Raylib.DrawRectangleRec(card, kind == AdOverlayKind.RewardedVideo ? RewardCardBack : CardBack);
        int titleSize = Math.Max(12, (int)(cardWidth / 12f));
        DrawCentered(kind == AdOverlayKind.RewardedVideo ? rewardedTitle : interstitialTitle, width * 0.5f, card.Y + cardHeight * 0.15f, titleSize, Ink);
        DrawCentered(adText, width * 0.5f, card.Y + cardHeight * 0.5f, Math.Max(20, (int)(cardHeight * 0.3f)), Ink);
        DrawCentered(closeHint, width * 0.5f, card.Y + cardHeight * 0.85f, Math.Max(10, titleSize / 2), Ink);

        Rectangle close = context.ToWindow(AdScreenLayout.CloseButtonRect(width, height));
        Raylib.DrawRectangleRec(close, CloseBack);
        Raylib.DrawRectangleLinesEx(close, 2f, CloseInk);
        DrawCloseMark(close);
    }

    /// <summary>
    /// The close mark is drawn as two crossing strokes: the default font has no multiplication sign,
    /// and its capital X reads as an H at button sizes.
    /// </summary>
    private static void DrawCloseMark(Rectangle button)
    {
        float inset = button.Width * 0.28f;
        float left = button.X + inset;
        float right = button.X + button.Width - inset;
        float top = button.Y + inset;
        float bottom = button.Y + button.Height - inset;
        float thickness = MathF.Max(3f, MathF.Round(button.Height * 0.12f));
        Raylib.DrawLineEx(new System.Numerics.Vector2(left, top), new System.Numerics.Vector2(right, bottom), thickness, CloseInk);
        Raylib.DrawLineEx(new System.Numerics.Vector2(left, bottom), new System.Numerics.Vector2(right, top), thickness, CloseInk);
    }

    /// <summary>Draws NUL-terminated UTF-8 text centred on (x, y) in window pixels.</summary>
    private static void DrawCentered(byte[] text, float x, float y, int size, Color color)
    {
        fixed (byte* p = text)
        {
            int textWidth = Raylib.MeasureText((sbyte*)p, size);
            Raylib.DrawText((sbyte*)p, (int)(x - textWidth * 0.5f), (int)(y - size * 0.5f), size, color);
        }
    }
}
