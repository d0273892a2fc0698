using Coilfall.Engine;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Models;

[Collection("Global state")]
public sealed class GameModelTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private static void StoreProgress(int clearCount, int progress, int nextStageId) =>
        new UserSaveData { ClearCount = clearCount, Progress = progress, NextStageId = nextStageId }.Save();

    [Fact]
    public void FirstStartSavesDefaultsAndPlaysStageOne()
    {
        GameManager.Instance.Initialize();
        MainGameModel model = MainGameModel.Instance;
        model.Init();
        model.StartGame();

        UserSaveData stored = UserSaveData.Load();
        Assert.True(UserSaveData.IsExist);
        Assert.Equal((0, 1, 1), (stored.ClearCount, stored.Progress, stored.NextStageId));
        Assert.Equal(1, model.Play.StageId);
        Assert.Equal((0, 0), (model.Play.Score, model.Play.TargetScore));
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, 55, 1, 50)]
    [InlineData(-3, 7, 1, 7)]
    [InlineData(12, 30, 12, 30)]
    public void CheckRepairsAStoredRecordInMemoryOnly(int progress, int nextStage, int expectedProgress, int expectedNext)
    {
        StoreProgress(clearCount: 4, progress, nextStage);
        GameManager.Instance.Initialize();
        UserSaveData data = GameManager.Instance.UserSaveData;
        Assert.Equal((4, expectedProgress, expectedNext), (data.ClearCount, data.Progress, data.NextStageId));
        Assert.Equal(nextStage, UserSaveData.Load().NextStageId); // the repair is not saved
    }

    [Fact]
    public void AnUnreadableSaveStartsOverFromSavedDefaults()
    {
        GameTestContext.Store.SetString(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(typeof(UserSaveData).FullName!)), "not base64 at all!");
        GameManager.Instance.Initialize();
        Assert.Equal(1, GameManager.Instance.UserSaveData.NextStageId);
        Assert.True(UserSaveData.IsExist);
        Assert.Equal(1, UserSaveData.Load().Progress);
    }

    [Fact]
    public void ClearingWalksTheLinearRunThenPicksRandomStagesAndSaves()
    {
        StoreProgress(clearCount: 10, progress: 49, nextStageId: 49);
        GameManager.Instance.Initialize();
        MainGameModel model = MainGameModel.Instance;
        model.Init();
        var picks = new Queue<int>(new[] { 17, 50 });
        var asked = new List<(int, int)>();
        model.RandomStage = (min, max) => { asked.Add((min, max)); return picks.Dequeue(); };

        model.ClearGame();
        Assert.Equal((11, 50, 50), (model.ClearCount, model.Progress, model.NextStageId));
        Assert.Empty(asked);

        model.ClearGame();
        Assert.Equal((12, 50, 17), (model.ClearCount, model.Progress, model.NextStageId));
        Assert.Equal(new[] { (1, 50) }, asked);

        // A restart (a fresh runtime over the same store) continues from the last clear.
        EngineRuntime.Start();
        GameManager.Instance.Initialize();
        model = MainGameModel.Instance;
        model.Init();
        Assert.Equal((12, 50, 17), (model.ClearCount, model.Progress, model.NextStageId));
        model.UnseedRandom();
    }

    [Theory]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void TheClearCountStopsAtItsLargestValueInsteadOfTurningNegative(int stored, int expected)
    {
        StoreProgress(clearCount: stored, progress: 50, nextStageId: 3);
        GameManager.Instance.Initialize();
        MainGameModel model = MainGameModel.Instance;
        model.Init();
        model.ClearGame();
        model.ClearGame();
        Assert.Equal(expected, model.ClearCount);
        Assert.Equal(expected, UserSaveData.Load().ClearCount);
    }

    [Fact]
    public void TheDefaultRandomNextStageStaysInRange()
    {
        StoreProgress(clearCount: 0, progress: 50, nextStageId: 50);
        GameManager.Instance.Initialize();
        MainGameModel model = MainGameModel.Instance;
        model.Init();
        // Seeded, so the draw that must reach both ends cannot miss one by chance.
        model.SeedRandom(2024);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            model.ClearGame();
            seen.Add(model.NextStageId);
        }
        Assert.All(seen, stage => Assert.InRange(stage, 1, 50));
        Assert.Contains(1, seen);
        Assert.Contains(50, seen);
    }

    [Fact]
    public void TheSameSeedGivesTheSameRandomStagesAndTheSaveCanBeLeftAlone()
    {
        int[] Draw(int seed, bool leaveSaveAlone)
        {
            EngineRuntime.Start(); // each draw is a fresh run
            StoreProgress(clearCount: 3, progress: 50, nextStageId: 50);
            GameManager.Instance.Initialize();
            MainGameModel model = MainGameModel.Instance;
            model.Init();
            model.SeedRandom(seed);
            MainGameModel.IsSaveLeftAlone = leaveSaveAlone;
            var stages = new int[12];
            for (int i = 0; i < stages.Length; i++)
            {
                model.ClearGame();
                stages[i] = model.NextStageId;
            }
            return stages;
        }

        int[] first = Draw(7, leaveSaveAlone: false);
        Assert.Equal(first, Draw(7, leaveSaveAlone: false));
        Assert.NotEqual(first, Draw(8, leaveSaveAlone: false));
        Assert.Equal(15, UserSaveData.Load().ClearCount);

        // Left alone, the clears count in the model while the stored record keeps its values.
        Assert.Equal(first, Draw(7, leaveSaveAlone: true));
        Assert.Equal(15, MainGameModel.Instance.ClearCount);
        UserSaveData stored = UserSaveData.Load();
        Assert.Equal((3, 50, 50), (stored.ClearCount, stored.Progress, stored.NextStageId));
    }

    [Theory]
    [InlineData(3, new[] { false, false, true, false, false, true })]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(-1, new[] { true, true, true })]
    [InlineData(1, new[] { true, true })]
    public void InterstitialIsDueEveryIntervalClears(int interval, bool[] afterEachClear)
    {
        context.UseGameConfig($"\"Ad\": {{ \"InterstitialInterval\": {interval} }}");
        GameManager.Instance.Initialize();
        MainGameModel model = MainGameModel.Instance;
        model.Init();
        var shown = new List<bool>();
        foreach (bool _ in afterEachClear)
        {
            model.ClearGame();
            shown.Add(model.IsShowAd);
        }
        Assert.Equal(afterEachClear, shown);
    }

    [Theory]
    [InlineData(0, 7, 7)]
    [InlineData(12, 7, 12)]
    [InlineData(-4, 7, 1)]
    public void TheDebugFixedStageOverridesTheNextStage(int fixedStage, int nextStage, int expected)
    {
        StoreProgress(0, nextStage, nextStage);
        GameManager.Instance.Initialize();
        MainGameModel model = MainGameModel.Instance;
        model.Init();
        StageController.DebugFixedStagId = fixedStage;
        model.StartGame();
        Assert.Equal(expected, model.Play.StageId);
        Assert.Equal(nextStage, model.NextStageId);
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(4, 5, 5, true)]
    [InlineData(5, 5, 5, true)]
    [InlineData(1, 5, 2, false)]
    public void AddScoreIsCappedAtTheTarget(int score, int target, int expectedScore, bool expectedClear)
    {
        var play = new MainGamePlayModel { Score = score, TargetScore = target };
        if (target > 0)
        {
            play.AddScore();
        }
        Assert.Equal(expectedScore, play.Score);
        Assert.Equal(expectedClear, play.IsClear);
    }

    [Fact]
    public void DeletingTheSaveMakesTheNextInitialiseStartFresh()
    {
        StoreProgress(9, 20, 20);
        GameManager.Instance.Initialize();
        GameManager.Instance.DeleteUserSaveData();
        Assert.False(GameManager.Instance.IsInitialized);
        Assert.False(UserSaveData.IsExist);
        GameManager.Instance.Initialize();
        Assert.Equal((0, 1, 1), (GameManager.Instance.UserSaveData.ClearCount, GameManager.Instance.UserSaveData.Progress, GameManager.Instance.UserSaveData.NextStageId));
    }
}
