namespace Orvel.Coilfall;

/// <summary>The game-wide model: clear count, progress, next stage, the current play and its cubes.</summary>
public sealed class MainGameModel : SingletonClass<MainGameModel>
{
    private UserSaveData? saveData;

    /// <summary>Set by the debug console: no interstitial follows a clear.</summary>
    public static bool IsHideDebug { get; set; }

    public MainGamePlayModel Play { get; private set; } = new();

    public int ClearCount { get; private set; }

    public int Progress { get; private set; }

    public int NextStageId { get; private set; }

    public CubeDotModel[] Dots { get; private set; } = Array.Empty<CubeDotModel>();

    /// <summary>Picks the random next stage after the linear run (inclusive bounds).</summary>
    internal Func<int, int, int> RandomStage { get; set; } = static (min, max) => Random.Shared.Next(min, max + 1);

    /// <summary>True when the interval is non-zero and the clear count is a whole multiple of it.</summary>
    public bool IsShowAd
    {
        get
        {
            int interval = GameConfig.Instance.Ad.InterstitialInterval;
            return interval == 0 ? ClearCount == 0 : ClearCount % interval == 0;
        }
    }

    /// <summary>Takes the loaded progress record and starts with a fresh play.</summary>
    public void Init()
    {
        saveData = GameManager.Instance.UserSaveData;
        ClearCount = saveData.ClearCount;
        NextStageId = saveData.NextStageId;
        Progress = saveData.Progress;
        Play = new MainGamePlayModel();
    }

    /// <summary>Begins a play of the next stage, or of the debug fixed stage when one is set.</summary>
    public void StartGame()
    {
        Play.Score = 0;
        Play.TargetScore = 0;
        int fixedStage = StageController.DebugFixedStagId;
        Play.StageId = Math.Max(1, fixedStage != 0 ? fixedStage : NextStageId);
    }

    /// <summary>Records a clear, chooses the next stage and saves.</summary>
    public void ClearGame()
    {
        UserSaveData data = saveData ?? throw new InvalidOperationException("the game model has not been initialised");
        int count = GameConfig.Instance.Stage.Count;
        ClearCount += 1;
        int next;
        if (Progress < count)
        {
            Progress += 1;
            next = Progress;
        }
        else
        {
            next = RandomStage(1, count);
        }
        NextStageId = next;
        data.SetNextStageId(NextStageId);
        data.SetClearCount(ClearCount);
        data.SetProgress(Progress);
        data.Save();
    }

    public void SetDots(CubeDotModel[] dots) => Dots = dots;
}
