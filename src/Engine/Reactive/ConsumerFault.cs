using R3;

namespace Coilfall.Engine.Reactive;

/// <summary>
/// What a stream's consumer raised while one value was delivered to it. R3 never lets a consumer's
/// exception reach the producer: it hands it to the consumer's error-resume handler, by default the
/// process-wide one. While <see cref="Deliver"/> runs, that process-wide handler gives the exception
/// to the producer instead, so a stream that delivers one answer can end as a failure rather than a
/// success. A consumer with an error-resume handler of its own keeps R3's rule and hears of it there.
/// </summary>
public static class ConsumerFault
{
    [ThreadStatic]
    private static List<Exception>? caught;

    /// <summary>Delivers <paramref name="value"/> and gives the first exception its consumer raised, or none.</summary>
    public static Exception? Deliver<T>(Observer<T> observer, T value)
    {
        List<Exception>? outer = caught;
        var mine = new List<Exception>(1);
        caught = mine;
        try
        {
            observer.OnNext(value);
        }
        finally
        {
            caught = outer;
        }
        return mine.Count > 0 ? mine[0] : null;
    }

    /// <summary>Takes <paramref name="exception"/> for the delivery running on this thread; false when none runs.</summary>
    internal static bool TryTake(Exception exception)
    {
        if (caught is not List<Exception> list)
        {
            return false;
        }
        list.Add(exception);
        return true;
    }
}
