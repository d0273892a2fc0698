namespace Orvel;

/// <summary>The replay of the play running now, for a bug report: whoever records the run provides it.</summary>
public interface IReportReplay
{
    /// <summary>Calls <paramref name="done"/> on the main thread with the replay file of the run up to the end of the frame running now.</summary>
    void TakeReplay(Action<byte[]> done);
}
