using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using QV;
using R3;

namespace Orvel.Coilfall;

/// <summary>
/// The game screen: the score counter, the reset button, the touch area that steers the magnet,
/// and a debug panel (clear button and stage number) that exists only in debug builds.
/// </summary>
public sealed class GameUI : Component
{
    [Serialize] private Text? score;
    [Serialize] private Button? resetButton;
    [Serialize] private Debug debug = new();
    private Subject<Unit>? resets;

    /// <summary>The touch area that steers the player's magnet.</summary>
    [Serialize] public DragInput? DragInput { get; private set; }

    public Text? Score => score;

    public Button? ResetButton => resetButton;

    public Debug DebugPanel => debug;

    public void Init()
    {
        (DragInput ?? throw new InvalidOperationException("the game screen has no touch area")).Init();
        MainGameModel.Instance.ObserveEveryValueChanged(m => m.Play.Score).Subscribe(_ => UpdateScore()).AddTo(this);

        bool isDebugMode = BasicConfig.Instance?.IsDebugMode ?? false;
        debug.Root?.SetActive(isDebugMode);
        if (!isDebugMode)
        {
            return;
        }
        debug.ClearButton?.OnClickAsObservable().Subscribe(_ => MainGameModel.Instance.Play.DebugForceClear()).AddTo(this);
        MainGameModel.Instance.ObserveEveryValueChanged(m => m.Play.StageId)
            .Subscribe(stage =>
            {
                if (debug.StageNumber is not null)
                {
                    debug.StageNumber.text = $"STAGE{stage}";
                }
            })
            .AddTo(this);
    }

    public void StartGame() => UpdateScore();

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

        [Serialize] public Text? StageNumber { get; set; }
    }
}
