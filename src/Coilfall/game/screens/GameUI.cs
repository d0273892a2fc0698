using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.UI;
using Orvel.Common;
using QV;
using R3;

namespace Orvel.Coilfall;

/// <summary>
/// The game screen: the score counter, the stage number, the reset button, the settings button
/// (sound and vibration), the touch area that steers the magnet, the first-play hint, and a debug
/// panel (the clear button) that exists only in debug builds.
/// </summary>
public sealed class GameUI : Component
{
    [Serialize] private Text? score;
    [Serialize] private Button? resetButton;
    [Serialize] private Button? settingsButton;
    [Serialize] private FirstPlayHint? hint;
    [Serialize] private Debug debug = new();
    private Subject<Unit>? resets;
    private bool hintDone;

    /// <summary>The touch area that steers the player's magnet.</summary>
    [Serialize] public DragInput? DragInput { get; private set; }

    public Text? Score => score;

    public Button? ResetButton => resetButton;

    public Button? SettingsButton => settingsButton;

    public FirstPlayHint? Hint => hint;

    public Debug DebugPanel => debug;

    /// <summary>How every screen names a stage: "STAGE 12".</summary>
    public static string StageText(int stageId) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"STAGE {stageId}");

    public void Init()
    {
        (DragInput ?? throw new InvalidOperationException("the game screen has no touch area")).Init();
        MainGameModel.Instance.ObserveEveryValueChanged(m => m.Play.Score).Subscribe(_ => UpdateScore()).AddTo(this);
        // A player wants to know which stage this is in every build, not only while debugging.
        MainGameModel.Instance.ObserveEveryValueChanged(m => m.Play.StageId)
            .Subscribe(stage => debug.StageNumber?.SetText(StageText(stage)))
            .AddTo(this);

        hint?.Hide();
        settingsButton?.OnClickAsObservable()
            .ThrottleFirst(TimeSpan.FromSeconds(0.5), EngineRuntime.Current.UnscaledTimeProvider)
            .Subscribe(_ => OpenSettings())
            .AddTo(this);

        bool isDebugMode = BasicConfig.Instance?.IsDebugMode ?? false;
        debug.Root?.SetActive(isDebugMode);
        if (!isDebugMode)
        {
            return;
        }
        debug.ClearButton?.OnClickAsObservable().Subscribe(_ => MainGameModel.Instance.Play.DebugForceClear()).AddTo(this);
    }

    public void StartGame() => UpdateScore();

    /// <summary>Opens the sound and vibration settings over the game; each switch is saved as it flips.</summary>
    public static SettingsPopup OpenSettings()
    {
        SettingsPopup popup = PopupManager.Instance.SettingsPopup;
        popup.Init(PlayerSettings.IsSoundOn, PlayerSettings.IsVibrationOn, PlayerSettings.SetSoundOn, PlayerSettings.SetVibrationOn);
        return popup;
    }

    /// <summary>
    /// Shows the move at the start of a play, until the player's first drag of this run, and never
    /// once a stage has been cleared (the progress record remembers it).
    /// </summary>
    public void StartHint(Camera? view, Func<System.Numerics.Vector3> magnet, Func<System.Numerics.Vector3> port)
    {
        if (hint is null)
        {
            return;
        }
        UserSaveData save = GameManager.Instance.UserSaveData;
        if (hintDone || view is null || save.IsTutorialEnd || save.ClearCount > 0)
        {
            hint.Hide();
            return;
        }
        hint.Show(view, magnet, port);
    }

    /// <summary>The player has dragged: the hint has done its work for this run.</summary>
    public void EndHint()
    {
        hintDone = true;
        hint?.Hide();
    }

    public void UpdateScore()
    {
        if (score is null)
        {
            return;
        }
        MainGamePlayModel play = MainGameModel.Instance.Play;
        score.text = $"{play.Score}/{play.TargetScore}";
    }

    /// <summary>
    /// Reset clicks; a click less than half a second after the last one that passed is dropped.
    /// Every caller shares one thinning for the screen's whole life, so a play that subscribes
    /// anew after a reset still drops a second click that follows the first too closely.
    /// </summary>
    public Observable<Unit> OnResetAsObservable()
    {
        if (resets is null)
        {
            Button button = resetButton ?? throw new InvalidOperationException("the game screen has no reset button");
            resets = new Subject<Unit>();
            resets.AddTo(this);
            button.OnClickAsObservable()
                .ThrottleFirst(TimeSpan.FromSeconds(0.5), EngineRuntime.Current.GameTimeProvider)
                .Subscribe(resets.OnNext)
                .AddTo(this);
        }
        return resets;
    }

    /// <summary>The debug panel's parts.</summary>
    public sealed class Debug
    {
        [Serialize] public SceneObject? Root { get; set; }

        [Serialize] public Button? ClearButton { get; set; }

        /// <summary>The stage label; it sits beside the panel, not in it, so release builds show it too.</summary>
        [Serialize] public Text? StageNumber { get; set; }
    }
}
