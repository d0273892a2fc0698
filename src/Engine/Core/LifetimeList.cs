using System.Collections.Concurrent;
using System.Reflection;

namespace Coilfall.Engine.Core;

/// <summary>
/// The disposables tied to one owner's lifetime. Entries that have already ended on their own (a
/// subscription that completed, one its holder disposed) are forgotten as the list grows, so an owner
/// that lives for the whole session and ties a short subscription to itself again and again keeps
/// only the ones still running, and nothing they captured stays reachable.
/// </summary>
/// <remarks>
/// Whether an entry has ended is read from a public <c>bool IsDisposed</c> property when its type has
/// one (the reactive library's subscriptions and disposable collections do); an entry without one is
/// kept until the owner ends. Sweeps run when the list has doubled since the last one, so adding stays
/// amortised constant time and the list never holds more than twice its running entries (plus 16).
/// </remarks>
public sealed class LifetimeList
{
    private const int MinimumSweepSize = 16;

    private static readonly ConcurrentDictionary<Type, Func<object, bool>?> probes = new();

    private List<IDisposable>? entries;
    private int sweepAt = MinimumSweepSize;

    /// <summary>Entries held now, ended ones not yet forgotten included.</summary>
    public int Count => entries?.Count ?? 0;

    public void Add(IDisposable disposable)
    {
        ArgumentNullException.ThrowIfNull(disposable);
        List<IDisposable> list = entries ??= new List<IDisposable>();
        if (list.Count >= sweepAt)
        {
            list.RemoveAll(HasEnded);
            sweepAt = Math.Max(MinimumSweepSize, list.Count * 2);
        }
        list.Add(disposable);
    }

    /// <summary>Forgets every entry that has ended; answers how many remain.</summary>
    public int Sweep()
    {
        if (entries is null)
        {
            return 0;
        }
        entries.RemoveAll(HasEnded);
        sweepAt = Math.Max(MinimumSweepSize, entries.Count * 2);
        return entries.Count;
    }

    /// <summary>Disposes every entry, each once; one that throws is logged and the others still run.</summary>
    public void DisposeAll()
    {
        List<IDisposable>? list = entries;
        entries = null;
        sweepAt = MinimumSweepSize;
        if (list is null)
        {
            return;
        }
        foreach (IDisposable d in list)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Diagnostics.EngineLog.Exception(e);
            }
        }
    }

    /// <summary>True when <paramref name="disposable"/> says it has been disposed already.</summary>
    public static bool HasEnded(IDisposable disposable)
    {
        Func<object, bool>? probe = probes.GetOrAdd(disposable.GetType(), static type => MakeProbe(type));
        return probe is not null && probe(disposable);
    }

    private static Func<object, bool>? MakeProbe(Type type)
    {
        PropertyInfo? property = type.GetProperty("IsDisposed", BindingFlags.Public | BindingFlags.Instance, null, typeof(bool), Type.EmptyTypes, null);
        MethodInfo? getter = property?.GetGetMethod();
        if (getter is null || getter.DeclaringType is null)
        {
            return null;
        }
        MethodInfo make = typeof(LifetimeList).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(getter.DeclaringType);
        return (Func<object, bool>)make.Invoke(null, [getter])!;
    }

    private static Func<object, bool> Typed<TOwner>(MethodInfo getter)
    {
        var read = getter.CreateDelegate<Func<TOwner, bool>>();
        return o => read((TOwner)o);
    }
}
