using Coilfall.Engine;

namespace Orvel.Coilfall;

/// <summary>The game-wide model: clear count, progress, next stage, the current play and its cubes.</summary>
public sealed class MainGameModel : SingletonClass<MainGameModel>
{
    private UserSaveData? saveData;
    private Random random = new();

    static MainGameModel()
    {
        // The run's switches are set by its launch or its debug tools, after its runtime has started.
        EngineRuntime.Started += static _ =>
        {
            IsHideDebug = false;
            IsSaveLeftAlone = false;
        };
    }

    /// <summary>Set by the debug console: no interstitial follows a clear.</summary>
    public static bool IsHideDebug { get; set; }

    /// <summary>
    /// Set for a run that plays a chosen stage (the command line's --stage): clears count in this
    /// model but are not written to the save, so the player's progress stays where it was.
    /// </summary>
    public static bool IsSaveLeftAlone { get; set; }

    public MainGamePlayModel Play { get; private set; } = new();

    public int ClearCount { get; private set; }

    public int Progress { get; private set; }

    public int NextStageId { get; private set; }

    public CubeDotModel[] Dots { get; private set; } = Array.Empty<CubeDotModel>();

    /// <summary>Picks the random next stage after the linear run (inclusive bounds).</summary>
    internal Func<int, int, int> RandomStage { get; set; }

    public MainGameModel()
    {
        RandomStage = DrawStage;
    }

    /// <summary>The seed of the game's random source; null while it is unseeded.</summary>
    public int? RandomSeed { get; private set; }

    /// <summary>Restarts the game's random source from <paramref name="seed"/>, so the random stages repeat run for run.</summary>
    public void SeedRandom(int seed)
    {
        RandomSeed = seed;
        random = new Random(seed);
        RandomStage = DrawStage;
    }

    /// <summary>Goes back to an unseeded random source.</summary>
    public void UnseedRandom()
    {
        RandomSeed = null;
        random = new Random();
        RandomStage = DrawStage;
    }

    private int DrawStage(int min, int max) => random.Next(min, max + 1);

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

    /// <summary>Records a clear, chooses the next stage and saves (unless the save is left alone for this run).</summary>
    public void ClearGame()
    {
        UserSaveData data = saveData ?? throw new InvalidOperationException("the game model has not been initialised");
        int count = GameConfig.Instance.Stage.Count;
        // Saturates: a count that wrapped would turn negative and be reported so.
        ClearCount = ClearCount == int.MaxValue ? int.MaxValue : ClearCount + 1;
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
        if (IsSaveLeftAlone)
        {
            return;
        }
        data.SetNextStageId(NextStageId);
        data.SetClearCount(ClearCount);
        data.SetProgress(Progress);
        // One clear and the player knows the move: the first-play hint never shows again.
        data.IsTutorialEnd = true;
        data.Save();
    }

    public void SetDots(CubeDotModel[] dots) => Dots = dots;
}
