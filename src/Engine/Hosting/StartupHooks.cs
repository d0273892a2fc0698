using System.Collections.Concurrent;
using System.Reflection;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// Start-up hooks: static methods marked <see cref="RuntimeInitializeAttribute"/> in the loaded
/// assemblies that use the engine, plus hooks registered in code. The program runs
/// <see cref="RunBeforeSceneLoad"/> after starting the runtime and before asking for its first scene,
/// and <see cref="RunAfterSceneLoad"/> once that scene is loaded; <see cref="LoadFirstScene"/> does
/// both around the load. A hook that throws is logged; the others still run.
/// </summary>
public static class StartupHooks
{
    private static readonly ConcurrentDictionary<Assembly, Hook[]> discovered = new();
    private static readonly List<Hook> registered = new();
    private static readonly object gate = new();
    private static long nextSequence;

    /// <summary>Adds a hook in code; dispose the result to remove it again.</summary>
    public static IDisposable Register(RuntimeInitializeTiming timing, Action hook, int order = 0, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(hook);
        Hook entry;
        lock (gate)
        {
            // Code hooks keep their registration order behind marked hooks of the same order.
            entry = new Hook(timing, order, "~registered", (nextSequence++).ToString("D12", System.Globalization.CultureInfo.InvariantCulture), name ?? hook.Method.Name, hook);
            registered.Add(entry);
        }
        return new Registration(entry);
    }

    /// <summary>Runs the hooks that come before the first scene; answers how many ran.</summary>
    public static int RunBeforeSceneLoad() => Run(RuntimeInitializeTiming.BeforeSceneLoad);

    /// <summary>Runs the hooks that come after the first scene has loaded; answers how many ran.</summary>
    public static int RunAfterSceneLoad() => Run(RuntimeInitializeTiming.AfterSceneLoad);

    /// <summary>
    /// Runs the before-load hooks, asks the current runtime for <paramref name="sceneName"/>, and runs
    /// the after-load hooks on the frame that load is applied (also when it fails).
    /// </summary>
    public static SceneLoadOperation LoadFirstScene(string sceneName)
    {
        RunBeforeSceneLoad();
        SceneLoadOperation operation = EngineRuntime.Current.Scenes.LoadSceneAsync(sceneName);
        operation.Task.ContinueWith(static t =>
        {
            // A failed load was logged by the scene manager; the hooks run all the same.
            _ = t.Exception;
            RunAfterSceneLoad();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return operation;
    }

    /// <summary>
    /// Finds the marked hooks of the loaded assemblies ahead of their first run; safe on any
    /// thread (start-up calls it on a worker while the window opens, as finding them reads every type).
    /// </summary>
    public static void Prepare() => Collect(RuntimeInitializeTiming.BeforeSceneLoad);

    /// <summary>The hooks of <paramref name="timing"/>, in the order they run (names as Type.Method).</summary>
    public static IReadOnlyList<string> List(RuntimeInitializeTiming timing) => Collect(timing).Select(h => h.DisplayName).ToArray();

    private static int Run(RuntimeInitializeTiming timing)
    {
        int count = 0;
        foreach (Hook hook in Collect(timing))
        {
            count++;
            try
            {
                hook.Invoke();
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineLog.Error($"start-up hook {hook.DisplayName} failed: {e.InnerException}");
            }
            catch (Exception e)
            {
                EngineLog.Error($"start-up hook {hook.DisplayName} failed: {e}");
            }
        }
        return count;
    }

    private static List<Hook> Collect(RuntimeInitializeTiming timing)
    {
        var hooks = new List<Hook>();
        Assembly engine = typeof(StartupHooks).Assembly;
        string engineName = engine.GetName().Name!;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
            if (assembly != engine && !ReferencesAssembly(assembly, engineName))
            {
                continue;
            }
            AddOfTiming(hooks, discovered.GetOrAdd(assembly, Discover), timing);
        }
        lock (gate)
        {
            AddOfTiming(hooks, registered, timing);
        }
        hooks.Sort(static (a, b) =>
        {
            int c = a.Order.CompareTo(b.Order);
            if (c == 0)
            {
                c = string.CompareOrdinal(a.TypeName, b.TypeName);
            }
            if (c == 0)
            {
                c = string.CompareOrdinal(a.MethodName, b.MethodName);
            }
            return c;
        });
        return hooks;
    }

    // Plain loops: a run's start would otherwise be what loads System.Linq.
    private static bool ReferencesAssembly(Assembly assembly, string name)
    {
        foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    private static void AddOfTiming(List<Hook> hooks, IEnumerable<Hook> from, RuntimeInitializeTiming timing)
    {
        foreach (Hook hook in from)
        {
            if (hook.Timing == timing)
            {
                hooks.Add(hook);
            }
        }
    }

    private static Hook[] Discover(Assembly assembly)
    {
        var hooks = new List<Hook>();
        foreach (MethodInfo method in MarkedMethods(assembly))
        {
            // Only static, non-generic methods of non-generic types are hooks; instance methods are not looked at.
            if (!method.IsStatic || method.DeclaringType is not { } type || type.ContainsGenericParameters)
            {
                continue;
            }
            RuntimeInitializeAttribute? mark = method.GetCustomAttribute<RuntimeInitializeAttribute>();
            if (mark is null)
            {
                continue;
            }
            if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
            {
                EngineLog.Warning($"start-up hook {type.FullName}.{method.Name} is skipped: it must be static and take no parameters");
                continue;
            }
            MethodInfo target = method;
            hooks.Add(new Hook(mark.Timing, mark.Order, type.FullName ?? type.Name, method.Name, type.FullName + "." + method.Name, () => target.Invoke(null, null)));
        }
        return hooks.ToArray();
    }

    /// <summary>
    /// The methods of <paramref name="assembly"/> that carry the mark, found in its attribute table
    /// (<see cref="MethodAttributeTable"/>) rather than by loading every type and listing every
    /// method: only the marked methods' types are loaded, which keeps a run from building the
    /// runtime's structures for thousands of types it never uses. An assembly whose metadata cannot
    /// be read this way is searched by reflection.
    /// </summary>
    private static IEnumerable<MethodInfo> MarkedMethods(Assembly assembly)
    {
        if (MethodAttributeTable.MethodsMarkedWith(assembly, typeof(RuntimeInitializeAttribute)) is not { } marked)
        {
            return MarkedMethodsByReflection(assembly);
        }
        var methods = new List<MethodInfo>(marked.Count);
        foreach (MethodBase method in marked)
        {
            if (method is MethodInfo info)
            {
                methods.Add(info);
            }
        }
        return methods;
    }

    private static IEnumerable<MethodInfo> MarkedMethodsByReflection(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return types.Where(type => !type.ContainsGenericParameters)
            .SelectMany(type => type.GetMethods(flags))
            .Where(method => method.IsDefined(typeof(RuntimeInitializeAttribute), inherit: false));
    }

    private sealed record Hook(RuntimeInitializeTiming Timing, int Order, string TypeName, string MethodName, string DisplayName, Action Invoke);

    private sealed class Registration : IDisposable
    {
        private Hook? hook;

        public Registration(Hook hook)
        {
            this.hook = hook;
        }

        public void Dispose()
        {
            lock (gate)
            {
                if (hook is not null)
                {
                    registered.Remove(hook);
                    hook = null;
                }
            }
        }
    }
}
