using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Coilfall.Engine.Hosting;

namespace Coilfall.Engine.Tests.Hosting;

/// <summary>A mark defined in this assembly (its constructor is a method definition here, not a reference).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor)]
public sealed class TableMarkAttribute : Attribute;

/// <summary>Marked members of every kind the table must find: static, instance, constructor, generic, nested.</summary>
public sealed class TableMarkedMembers
{
    [TableMark]
    public TableMarkedMembers()
    {
    }

    [TableMark]
    public static void Static()
    {
    }

    private int calls;

    [TableMark]
    public int Instance() => ++calls;

    [TableMark]
    public static void Generic<T>()
    {
    }

    public static void Unmarked()
    {
    }

    public sealed class Nested<T>
    {
        [TableMark]
        internal static void InGenericType()
        {
        }
    }
}

/// <summary>
/// The attribute table is read from the loaded metadata by hand; it must find exactly the methods
/// that reflection finds carrying the attribute (of that very type: a Theory is no Fact here), for
/// attributes defined in the assembly itself and referenced from others, in assemblies large and small.
/// </summary>
public sealed class MethodAttributeTableTests
{
    public static TheoryData<string, Type> Cases => new()
    {
        { "Engine.Tests", typeof(TableMarkAttribute) },
        { "Engine.Tests", typeof(FactAttribute) },
        { "Engine.Tests", typeof(TheoryAttribute) },
        { "Coilfall.Engine", typeof(CompilerGeneratedAttribute) },
        { "Coilfall.Engine", typeof(AsyncStateMachineAttribute) },
        { "Coilfall.Engine", typeof(RuntimeInitializeAttribute) },
        { "Engine.Tests", typeof(RuntimeInitializeAttribute) },
        { "System.Text.Json", typeof(ObsoleteAttribute) },
        { "R3", typeof(CompilerGeneratedAttribute) },
    };

    private static Assembly Named(string name) => name switch
    {
        "Engine.Tests" => typeof(MethodAttributeTableTests).Assembly,
        "Coilfall.Engine" => typeof(StartupHooks).Assembly,
        "System.Text.Json" => typeof(JsonSerializer).Assembly,
        "R3" => typeof(R3.Unit).Assembly,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsExactlyTheMethodsReflectionFinds(string assemblyName, Type attribute)
    {
        Assembly assembly = Named(assemblyName);

        List<MethodBase>? found = MethodAttributeTable.MethodsMarkedWith(assembly, attribute);

        Assert.NotNull(found);
        Assert.Equal(ByReflection(assembly, attribute), found.Select(m => m.MetadataToken).Order().ToArray());
    }

    [Fact]
    public void FindsTheMarkedMembersOfEveryKindAndNoOther()
    {
        List<MethodBase> found = MethodAttributeTable.MethodsMarkedWith(typeof(TableMarkAttribute).Assembly, typeof(TableMarkAttribute))!;

        Assert.Equal(
            [".ctor", "Generic", "InGenericType", "Instance", "Static"],
            found.Select(m => m.Name).Order(StringComparer.Ordinal).ToArray());
    }

    private static int[] ByReflection(Assembly assembly, Type attribute)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        const BindingFlags all = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return types.OfType<Type>()
            .SelectMany(type => type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            .Where(method => method.GetCustomAttributesData().Any(data => data.AttributeType == attribute))
            .Select(method => method.MetadataToken)
            .Order()
            .ToArray();
    }
}
