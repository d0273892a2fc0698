namespace Coilfall.Engine.Hosting;

/// <summary>
/// Marks a static, parameterless, void method that the program runs at start-up (see
/// <see cref="StartupHooks"/>). Hooks of one timing run by <see cref="Order"/>, then by type and method name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RuntimeInitializeAttribute : Attribute
{
    public RuntimeInitializeAttribute(RuntimeInitializeTiming timing = RuntimeInitializeTiming.AfterSceneLoad)
    {
        Timing = timing;
    }

    public RuntimeInitializeTiming Timing { get; }

    /// <summary>Lower runs first.</summary>
    public int Order { get; init; }
}
