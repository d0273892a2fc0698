using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Coilfall.Engine.Core;

/// <summary>
/// One piece of authored state of a type: a public field, a field marked <see cref="SerializeAttribute"/>,
/// or a property marked <see cref="SerializeAttribute"/>. Getters and setters are compiled once per type.
/// </summary>
public sealed class SerializedMember
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> cache = new();
    private static readonly ConcurrentDictionary<Type, bool> plain = new();

    private SerializedMember(string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name;
        MemberType = type;
        Get = get;
        Set = set;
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
                members.Add(new SerializedMember(field.Name, field.FieldType, CompileGet(field), CompileSet(field)));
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
                members.Add(new SerializedMember(property.Name, property.PropertyType, CompileGet(property), CompileSet(property)));
            }
        }
        return members.ToArray();
    }

    private static Func<object, object?> CompileGet(MemberInfo member)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        Expression typed = Expression.Convert(target, member.DeclaringType!);
        Expression access = member is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }

    private static Action<object, object?> CompileSet(MemberInfo member)
    {
        Type memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Type declaring = member.DeclaringType!;
        // A boxed struct is written in place, so nested authored structs can be filled member by member.
        Expression typed = declaring.IsValueType ? Expression.Unbox(target, declaring) : Expression.Convert(target, declaring);
        Expression access = member is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)member);
        Expression converted = memberType.IsValueType
            ? Expression.Condition(Expression.Equal(value, Expression.Constant(null)), Expression.Default(memberType), Expression.Unbox(value, memberType))
            : Expression.Convert(value, memberType);
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(access, converted), target, value).Compile();
    }
}
