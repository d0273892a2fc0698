using System.Collections.Concurrent;
using System.Reflection;

namespace Coilfall.Engine.Core;

/// <summary>
/// One piece of authored state of a type: a public field, a field marked <see cref="SerializeAttribute"/>,
/// or a property marked <see cref="SerializeAttribute"/>. The member tables are built once per type;
/// values are read and written through reflection, whose accessors the runtime speeds up by itself
/// for members used often, so loading the first scene compiles nothing.
/// </summary>
public sealed class SerializedMember
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> cache = new();
    private static readonly ConcurrentDictionary<Type, bool> plain = new();

    private const BindingFlags Unwrapped = BindingFlags.DoNotWrapExceptions;

    private SerializedMember(FieldInfo field)
    {
        Name = field.Name;
        MemberType = field.FieldType;
        // A boxed struct is written in place, so nested authored structs can be filled member by member.
        Get = field.GetValue;
        Set = field.SetValue;
    }

    private SerializedMember(PropertyInfo property)
    {
        Name = property.Name;
        MemberType = property.PropertyType;
        // What the accessor throws reaches the caller as it is, not wrapped.
        Get = target => property.GetValue(target, Unwrapped, null, null, null);
        Set = (target, value) => property.SetValue(target, value, Unwrapped, null, null, null);
    }

    public string Name { get; }

    public Type MemberType { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }

    /// <summary>A value that a copy can take as it is: no reference inside it needs remapping or copying.</summary>
    public bool IsPlainValue => IsPlain(MemberType);

    /// <summary>
    /// Primitives, enums, texts and structs made only of such values (vectors, colours): copied as
    /// they are. Asked per member of every copied component, so the answer is kept per type.
    /// </summary>
    public static bool IsPlain(Type type) => plain.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
        {
            return true;
        }
        if (!t.IsValueType)
        {
            return false;
        }
        if (t.Namespace is "System.Numerics" or "System")
        {
            return true;
        }
        foreach (SerializedMember m in Of(t))
        {
            if (m.MemberType != t && !IsPlain(m.MemberType))
            {
                return false;
            }
        }
        return true;
    });

    /// <summary>The authored members of <paramref name="type"/>, base classes first.</summary>
    public static SerializedMember[] Of(Type type) => cache.GetOrAdd(type, Build);

    public static SerializedMember? Find(Type type, string name)
    {
        foreach (SerializedMember m in Of(type))
        {
            if (string.Equals(m.Name, name, StringComparison.Ordinal))
            {
                return m;
            }
        }
        foreach (SerializedMember m in Of(type))
        {
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return m;
            }
        }
        return null;
    }

    private static SerializedMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Asset); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var members = new List<SerializedMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type t in chain)
        {
            foreach (FieldInfo field in t.GetFields(flags))
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }
                if (!field.IsPublic && !field.IsDefined(typeof(SerializeAttribute)))
                {
                    continue;
                }
                members.Add(new SerializedMember(field));
            }
            foreach (PropertyInfo property in t.GetProperties(flags))
            {
                if (!property.IsDefined(typeof(SerializeAttribute)) || property.GetIndexParameters().Length > 0)
                {
                    continue;
                }
                MethodInfo? setter = property.GetSetMethod(true);
                MethodInfo? getter = property.GetGetMethod(true);
                if (setter is null || getter is null)
                {
                    throw new InvalidOperationException($"{t.FullName}.{property.Name} is marked [Serialize] but lacks a getter or setter");
                }
                members.Add(new SerializedMember(property));
            }
        }
        return members.ToArray();
    }
}
