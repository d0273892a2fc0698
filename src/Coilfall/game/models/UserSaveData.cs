using QV;

namespace Orvel.Coilfall;

/// <summary>The player's progress, kept as one encrypted save entry.</summary>
public sealed class UserSaveData : JsonSaveData<UserSaveData>
{
    static UserSaveData() => UseGeneratedJson(UserSaveDataJson.Default.UserSaveData);

    /// <summary>Stages cleared in total, ever.</summary>
    public int ClearCount { get; set; }

    /// <summary>The highest stage reached in the linear run.</summary>
    public int Progress { get; set; }

    /// <summary>The stage to play next.</summary>
    public int NextStageId { get; set; }

    /// <summary>The first-play hint is done: a stage has been cleared. Saves from before it lack it and read false.</summary>
    public bool IsTutorialEnd { get; set; }

    /// <summary>The player switched sound off (music and effects). Absent in older saves: sound on.</summary>
    public bool IsSoundOff { get; set; }

    /// <summary>The player switched vibration off. Absent in older saves: vibration on.</summary>
    public bool IsVibrationOff { get; set; }

    public void SetDefault()
    {
        NextStageId = 1;
        ClearCount = 0;
        Progress = 1;
    }

    /// <summary>Repairs out-of-range values of a stored record (in memory only).</summary>
    public void Check()
    {
        Progress = Math.Max(1, Progress);
        NextStageId = Math.Clamp(NextStageId, 1, GameConfig.Instance.Stage.Count);
    }

    public void SetProgress(int progress) => Progress = progress;

    public void SetNextStageId(int nextStageId) => NextStageId = nextStageId;

    public void SetClearCount(int clearCount) => ClearCount = clearCount;
}
