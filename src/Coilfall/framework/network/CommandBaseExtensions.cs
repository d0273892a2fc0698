using R3;

namespace QV.Network;

/// <summary>Typed start of a command.</summary>
public static class CommandBaseExtensions
{
    public static Observable<T> OnRequestAsObservable<T>(this T command) where T : CommandBase
    {
        ArgumentNullException.ThrowIfNull(command);
        return command.OnRequestAsObservable<T>();
    }
}
