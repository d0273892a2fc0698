using System.Collections.Concurrent;
using System.Reflection;

namespace Coilfall.Engine.Assets;

/// <summary>Finds the types named in object-tree files, by full name (or by simple name when unique).</summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type?> cache = new(StringComparer.Ordinal);

    public static Type Resolve(string name) =>
        cache.GetOrAdd(name, Find) ?? throw new InvalidDataException($"unknown type in object tree: {name}");

    private static Type? Find(string name)
    {
        Type? bySimpleName = null;
        bool ambiguous = false;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
            Type? exact = assembly.GetType(name, throwOnError: false);
            if (exact is not null)
            {
                return exact;
            }
            if (name.Contains('.'))
            {
                continue;
            }
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (Type? t in types)
            {
                if (t is not null && t.Name == name && typeof(Core.Component).IsAssignableFrom(t))
                {
                    ambiguous |= bySimpleName is not null && bySimpleName != t;
                    bySimpleName = t;
                }
            }
        }
        return ambiguous ? null : bySimpleName;
    }
}
