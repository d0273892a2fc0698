namespace Orvel.Coilfall;

/// <summary>One play of one stage: which stage, the score and the target.</summary>
public sealed class MainGamePlayModel
{
    public int StageId { get; set; }

    public int Score { get; set; }

    public int TargetScore { get; set; }

    public bool IsClear => Score >= TargetScore;

    /// <summary>One point, never past the target.</summary>
    public void AddScore() => Score = Math.Min(Score + 1, TargetScore);

    public void SetTargetScore(int targetScore) => TargetScore = targetScore;

    /// <summary>Clears the stage at once (the debug clear button).</summary>
    public void DebugForceClear() => Score = TargetScore;
}
