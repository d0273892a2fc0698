using Coilfall.Engine.Resources;
using QV;

namespace Orvel.Coilfall;

/// <summary>The player's progress, kept as one encrypted save entry.</summary>
public sealed class UserSaveData : JsonSaveData<UserSaveData>
{
    static UserSaveData() => UseOwnJson(WriteJson, ReadJson);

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

    /// <summary>The record's stored JSON: its members in this order, compact.</summary>
    internal static byte[] WriteJson(UserSaveData record) => JsonObjectWriter.Compact(record, static (json, record) =>
    {
        json.WriteNumber(nameof(ClearCount), record.ClearCount);
        json.WriteNumber(nameof(Progress), record.Progress);
        json.WriteNumber(nameof(NextStageId), record.NextStageId);
        json.WriteBoolean(nameof(IsTutorialEnd), record.IsTutorialEnd);
        json.WriteBoolean(nameof(IsSoundOff), record.IsSoundOff);
        json.WriteBoolean(nameof(IsVibrationOff), record.IsVibrationOff);
    });

    /// <summary>Reads a stored record (null for a null document); members missing from older saves keep their defaults.</summary>
    internal static UserSaveData? ReadJson(string text)
    {
        JsonObjectReader json = JsonObjectReader.ForRecord(text);
        UserSaveData? record = null;
        if (json.BeginRoot(typeof(UserSaveData).FullName!))
        {
            record = new UserSaveData();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(ClearCount)))
                {
                    record.ClearCount = json.Int32();
                }
                else if (json.Is(name, nameof(Progress)))
                {
                    record.Progress = json.Int32();
                }
                else if (json.Is(name, nameof(NextStageId)))
                {
                    record.NextStageId = json.Int32();
                }
                else if (json.Is(name, nameof(IsTutorialEnd)))
                {
                    record.IsTutorialEnd = json.Boolean();
                }
                else if (json.Is(name, nameof(IsSoundOff)))
                {
                    record.IsSoundOff = json.Boolean();
                }
                else if (json.Is(name, nameof(IsVibrationOff)))
                {
                    record.IsVibrationOff = json.Boolean();
                }
                else
                {
                    json.Skip();
                }
            }
        }
        json.EndRoot();
        return record;
    }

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
