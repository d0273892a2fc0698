using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Sdk.Consent;

/// <summary>
/// Stand-in for the platform's tracking-consent prompt. On Android there is no prompt: a request is
/// answered at once with <see cref="TrackingAuthorizationStatus.Authorized"/>. On iOS the first
/// request asks: with <see cref="ConfiguredAnswer"/> set it is answered at once with that answer,
/// otherwise a prompt with two buttons is shown in the window (immediate-mode layer) until the user
/// picks one. Once answered, later requests get the same answer at once, as on the device.
/// Main thread only.
/// </summary>
public static class TrackingConsentPrompt
{
    public const string AllowLabel = "Allow";
    public const string DenyLabel = "Ask App Not to Track";

    private static PromptView? shown;

    /// <summary>The stored answer; <see cref="TrackingAuthorizationStatus.NotDetermined"/> until the user answered.</summary>
    public static TrackingAuthorizationStatus Status { get; private set; }

    /// <summary>When set, an iOS prompt is answered with this at once instead of being shown (headless runs, tests).</summary>
    public static TrackingAuthorizationStatus? ConfiguredAnswer { get; set; }

    /// <summary>Number of requests made.</summary>
    public static int RequestCount { get; private set; }

    public static bool IsPromptShown => shown is not null;

    public static void RequestAuthorization(Action<TrackingAuthorizationStatus> onAnswered)
    {
        ArgumentNullException.ThrowIfNull(onAnswered);
        RequestCount++;
        if (!PlatformInfo.IsIOS)
        {
            onAnswered(TrackingAuthorizationStatus.Authorized);
            return;
        }
        if (Status != TrackingAuthorizationStatus.NotDetermined)
        {
            onAnswered(Status);
            return;
        }
        if (ConfiguredAnswer is TrackingAuthorizationStatus configured || !EngineRuntime.HasCurrent)
        {
            // Without an engine there is no screen to ask on: the request is declined.
            Status = ConfiguredAnswer ?? TrackingAuthorizationStatus.Denied;
            onAnswered(Status);
            return;
        }
        if (shown is not null)
        {
            shown.Waiting.Add(onAnswered);
            return;
        }
        shown = new PromptView(ImmediateGuiLayer.Of(EngineRuntime.Current));
        shown.Waiting.Add(onAnswered);
        shown.Layer.Add(shown);
    }

    /// <summary>Answers the shown prompt as if the user had pressed a button.</summary>
    public static void Answer(TrackingAuthorizationStatus status)
    {
        PromptView? view = shown;
        if (view is null)
        {
            return;
        }
        shown = null;
        view.Layer.Remove(view);
        Status = status;
        foreach (Action<TrackingAuthorizationStatus> callback in view.Waiting)
        {
            try
            {
                callback(status);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>Forgets the answer and any shown prompt (tests).</summary>
    public static void Reset()
    {
        if (shown is not null)
        {
            shown.Layer.Remove(shown);
            shown = null;
        }
        Status = TrackingAuthorizationStatus.NotDetermined;
        ConfiguredAnswer = null;
        RequestCount = 0;
    }

    private sealed class PromptView : IImmediateGui
    {
        private const string Question = "Allow this app to track your activity across other companies' apps and websites?";
        private readonly GuiStyle boxStyle;
        private readonly GuiStyle backdropStyle;

        public PromptView(ImmediateGuiLayer layer)
        {
            Layer = layer;
            boxStyle = new GuiStyle(layer.Skin.Box) { Alignment = GuiTextAnchor.MiddleCenter, FontSize = 20f };
            backdropStyle = new GuiStyle(layer.Skin.Box) { Background = new Mathematics.Color32(30, 30, 36, 250) };
        }

        public ImmediateGuiLayer Layer { get; }

        public List<Action<TrackingAuthorizationStatus>> Waiting { get; } = new();

        public void OnGui(GuiContext gui)
        {
            float width = MathF.Min(420f, gui.ScreenWidth - 40f);
            float left = (gui.ScreenWidth - width) * 0.5f;
            float top = gui.ScreenHeight * 0.5f - 120f;
            gui.Box(new GuiRect(left - 10f, top - 10f, width + 20f, 260f), "", backdropStyle);
            gui.Box(new GuiRect(left, top, width, 120f), Question, boxStyle);
            if (gui.Button(new GuiRect(left, top + 134f, width, 48f), DenyLabel))
            {
                Answer(TrackingAuthorizationStatus.Denied);
            }
            else if (gui.Button(new GuiRect(left, top + 190f, width, 48f), AllowLabel))
            {
                Answer(TrackingAuthorizationStatus.Authorized);
            }
        }
    }
}
