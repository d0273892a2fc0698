using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel.Coilfall;

/// <summary>
/// The result screen: once shown, it signals after <c>duration</c> seconds that the game may move on.
/// It keeps the cleared play's final score and its stage in view while the last cubes fly in.
/// </summary>
public sealed class ResultUI : Component
{
    [Serialize] private float duration = 1f;
    [Serialize] private Text? score;
    [Serialize] private Text? stage;

    private readonly Subject<Unit> next = new();

    public float Duration => duration;

    public Text? Score => score;

    public Text? Stage => stage;

    /// <summary>Shows the play's final score and stage, and schedules one signal <c>duration</c> seconds from now (each call its own).</summary>
    public void Show()
    {
        MainGamePlayModel play = MainGameModel.Instance.Play;
        score?.SetText($"{play.Score}/{play.TargetScore}");
        stage?.SetText(GameUI.StageText(play.StageId));
        EngineObservable.Timer(duration).Subscribe(_ => next.OnNext(Unit.Default)).AddTo(this);
    }

    public Observable<Unit> OnNextAsObservable() => next;
}
