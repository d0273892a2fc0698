using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;

// The application shell's bases live in the global namespace so that every layer can use them unqualified.
#pragma warning disable CA1050

/// <summary>
/// One lazily created instance of a plain class per concrete <typeparamref name="T"/>, living as
/// long as the engine runtime: the program starts one runtime and keeps it until the process ends,
/// and a new runtime (a test's) starts without an instance. Main thread only: the first access is
/// not safe to race.
/// </summary>
public abstract class SingletonClass<T> where T : SingletonClass<T>, new()
{
    private static T? instance;

    static SingletonClass()
    {
        EngineRuntime.Started += static _ => instance = null;
    }

    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new T();
                if (instance is null)
                {
                    EngineLog.Error(typeof(T).FullName + "is nothing");
                }
            }
            return instance!;
        }
    }
}
