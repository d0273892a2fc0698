namespace Coilfall.Bench.Play;

/// <summary>A plain way of playing that a person might take: it sees the screen and moves one finger.</summary>
public interface IPlayStrategy
{
    /// <summary>Decides this frame's finger movement from what the screen shows.</summary>
    void Frame(PlayView view, PlayFinger finger);
}
