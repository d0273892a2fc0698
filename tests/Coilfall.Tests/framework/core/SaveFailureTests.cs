using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Sdk.Analytics;
using Coilfall.Engine.Storage;
using Coilfall.Tests.Shared;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;
using QV;

namespace Orvel.Coilfall.Tests.Framework.Core;

/// <summary>
/// Progress is never lost: a save that cannot reach the disk leaves the game going exactly as after
/// a good one, and a configuration without a usable key never costs the stored progress.
/// </summary>
[Collection("Global state")]
public sealed class SaveFailureTests
{
    private static readonly string ProgressEntry = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(typeof(UserSaveData).FullName!));

    [Fact]
    public void FailedSavesLeaveTheGameGoingAndTheNextSaveThatWorksWritesTheProgress()
    {
        var files = new FailingStoreFiles();
        var errors = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error && message.StartsWith("Save Error: " + typeof(UserSaveData).FullName + ": ", StringComparison.Ordinal))
            {
                errors.Add(message);
            }
        }
        EngineLog.MessageLogged += Listen;
        try
        {
            using var world = new MainGameWorld(files: files);
            GameAnalyticsManager.Initialize();
            Assert.Equal(1, SaveDataStatus.ErrorCount); // the first run's defaults
            Assert.Equal("Progress can't be saved: No space left on device", DataFolderSession.Notice());

            ClearAndWaitForTheNextStage(world);

            MainGameModel model = MainGameModel.Instance;
            Assert.Equal((1, 2, 2), (model.ClearCount, model.Progress, model.NextStageId));
            Assert.Equal(2, MainGameWorld.Play.StageId);
            Assert.Contains(new ProgressionAnalyticsCall(ProgressionCallKind.ProgressionEvent, "1", ProgressionStatus.Complete), ProgressionAnalyticsSdk.Calls);
            Assert.Equal(2, SaveDataStatus.ErrorCount);
            Assert.Equal(2, errors.Count);
            Assert.False(File.Exists(Path.Combine(world.Context.DataFolder, KeyValueStore.FileName)));

            // Space again: the next clear's save writes everything, and the notice goes.
            files.Failure = null;
            ClearAndWaitForTheNextStage(world);

            UserSaveData onDisk = LoadFromDisk(world.Context.DataFolder);
            Assert.Equal((2, 3, 3), (onDisk.ClearCount, onDisk.Progress, onDisk.NextStageId));
            Assert.Null(DataFolderSession.Notice());
            Assert.Equal(2, SaveDataStatus.ErrorCount);
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }
    }

    private static void ClearAndWaitForTheNextStage(MainGameWorld world)
    {
        StageController before = world.Scene.Stage!;
        MainGameWorld.Play.DebugForceClear();
        Assert.True(world.Context.Host.StepUntil(() => world.Scene.State == GameState.Result, 10), "no result after the clear");
        Assert.True(world.Context.Host.StepUntil(() => world.Scene.State == GameState.Game && world.Scene.Stage != before && MainGameWorld.Play.TargetScore > 0, 600), "the next stage never came");
    }

    private static UserSaveData LoadFromDisk(string folder)
    {
        KeyValueStore previous = KeyValueStore.Default;
        KeyValueStore.Default = KeyValueStore.Open(folder);
        try
        {
            return UserSaveData.Load();
        }
        finally
        {
            KeyValueStore.Default = previous;
        }
    }

    public static TheoryData<string> KeylessConfigurations => new() { "missing", "malformed", "short key" };

    [Theory]
    [MemberData(nameof(KeylessConfigurations))]
    public void WithoutAUsableKeyTheStoredProgressIsKeptByteForByteAndSavingIsRefused(string configuration)
    {
        using var context = new GameTestContext();
        new UserSaveData { ClearCount = 7, Progress = 8, NextStageId = 8 }.Save();
        string storePath = Path.Combine(context.DataFolder, KeyValueStore.FileName);
        byte[] before = File.ReadAllBytes(storePath);
        string? content = null;
        var refusals = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (message.StartsWith("Save Error: ", StringComparison.Ordinal) && message.Contains("saving is refused", StringComparison.Ordinal))
            {
                refusals.Add(message);
            }
        }
        EngineLog.MessageLogged += Listen;
        string previousContent = EnginePaths.ContentFolder;
        try
        {
            content = BreakTheKey(configuration);
            KeyValueStore.Default = KeyValueStore.Open(context.DataFolder); // a fresh process on the same folder
            EngineRuntime.Start();

            GameManager.Instance.Initialize();
            MainGameModel model = MainGameModel.Instance;
            model.Init();
            Assert.Equal((0, 1, 1), (model.ClearCount, model.Progress, model.NextStageId));
            model.ClearGame();
            KeyValueStore.Default.Flush();

            Assert.Equal(before, File.ReadAllBytes(storePath));
            Assert.NotEmpty(refusals);
            Assert.Equal("Progress can't be saved", DataFolderSession.Notice()![..23]);
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
            EnginePaths.ContentFolder = previousContent;
            AppResources.ClearOverride(BasicConfig.ConfigName);
            if (content is not null)
            {
                Directory.Delete(content, recursive: true);
            }
        }

        // The key is back: so is the progress.
        KeyValueStore.Default = KeyValueStore.Open(context.DataFolder);
        EngineRuntime.Start();
        GameManager.Instance.Initialize();
        UserSaveData restored = GameManager.Instance.UserSaveData;
        Assert.Equal((7, 8, 8), (restored.ClearCount, restored.Progress, restored.NextStageId));
    }

    [Fact]
    public void AnEntryThatCannotBeReadWithAGoodKeyIsStillDeleted()
    {
        using var context = new GameTestContext();
        GameTestContext.Store.SetString(ProgressEntry, Convert.ToBase64String(new byte[20]));
        GameTestContext.Store.Flush();

        UserSaveData loaded = UserSaveData.Load();

        Assert.Equal(0, loaded.ClearCount);
        Assert.False(UserSaveData.IsExist);
    }

    /// <summary>Makes the basic configuration keyless; answers a content folder to delete afterwards, if one was made.</summary>
    private static string? BreakTheKey(string configuration)
    {
        switch (configuration)
        {
            case "missing":
                // The shipped content without its basic configuration.
                string content = ProgramRunner.CopyOfContent();
                File.Delete(Path.Combine(content, "Resources", BasicConfig.ConfigName + ".json"));
                EnginePaths.ContentFolder = content;
                GameConfig.Reload();
                return content;
            case "malformed":
                AppResources.Override(BasicConfig.ConfigName, "{ \"encryptHashKey\": \"uxql2im2zGbyE3q3\", ");
                return null;
            default:
                AppResources.Override(BasicConfig.ConfigName, "{ \"encryptHashKey\": \"short\" }");
                return null;
        }
    }
}
