using System.Globalization;
using System.Reflection;

namespace Coilfall.Engine.Sdk.DebugConsole;

/// <summary>One entry of the console's options panel: a property of an option container, or an action.</summary>
public sealed class OptionDefinition
{
    private readonly Func<object?>? getter;
    private readonly Action<object?>? setter;
    private readonly Action? action;

    private OptionDefinition(string name, string displayName, string category, int sortPriority, OptionKind kind, Type? valueType,
        Func<object?>? getter, Action<object?>? setter, Action? action, object? container)
    {
        Name = name;
        DisplayName = displayName;
        Category = category;
        SortPriority = sortPriority;
        Kind = kind;
        ValueType = valueType;
        this.getter = getter;
        this.setter = setter;
        this.action = action;
        Container = container;
    }

    public const string DefaultCategory = "Default";

    /// <summary>The member's name (the action's display name for a free-standing action).</summary>
    public string Name { get; }

    public string DisplayName { get; }

    public string Category { get; }

    public int SortPriority { get; }

    public OptionKind Kind { get; }

    public Type? ValueType { get; }

    /// <summary>The option container the entry was read from; null for a free-standing action.</summary>
    public object? Container { get; }

    public double? Min { get; private init; }

    public double? Max { get; private init; }

    public double Step { get; private init; } = 1;

    public bool CanWrite => setter is not null;

    /// <summary>A free-standing action (not read from a container).</summary>
    public static OptionDefinition Action(string displayName, string category, Action action, int sortPriority = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new OptionDefinition(displayName, displayName, string.IsNullOrEmpty(category) ? DefaultCategory : category,
            sortPriority, OptionKind.Action, null, null, null, action, null);
    }

    /// <summary>The entries of <paramref name="container"/>: its public readable properties and its public methods without arguments.</summary>
    public static List<OptionDefinition> Describe(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var result = new List<OptionDefinition>();
        Type type = container.GetType();
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length != 0 || p.GetMethod is not { IsPublic: true })
            {
                continue;
            }
            Type t = p.PropertyType;
            OptionKind kind = t == typeof(bool) ? OptionKind.Flag : IsNumber(t) ? OptionKind.Number : OptionKind.Text;
            Action<object?>? set = p.SetMethod is { IsPublic: true } ? v => p.SetValue(container, v) : null;
            OptionNumberRangeAttribute? range = p.GetCustomAttribute<OptionNumberRangeAttribute>(true);
            result.Add(new OptionDefinition(p.Name, DisplayNameOf(p), CategoryOf(p), SortOf(p), kind, t, () => p.GetValue(container),
                kind == OptionKind.Text ? null : set, null, container)
            {
                Min = range?.Min,
                Max = range?.Max,
                Step = p.GetCustomAttribute<OptionIncrementAttribute>(true)?.Increment ?? 1,
            });
        }
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.DeclaringType == typeof(object) || m.IsSpecialName || m.IsGenericMethodDefinition
                || m.GetParameters().Length != 0 || m.ReturnType != typeof(void))
            {
                continue;
            }
            MethodInfo method = m;
            result.Add(new OptionDefinition(m.Name, DisplayNameOf(m), CategoryOf(m), SortOf(m), OptionKind.Action, null, null, null,
                () => method.Invoke(container, null), container));
        }
        return result;
    }

    public object? GetValue() => getter?.Invoke();

    /// <summary>Sets a number or flag; a number is kept inside the option's range and converted to the property's type.</summary>
    public void SetValue(object? value)
    {
        if (setter is null)
        {
            throw new InvalidOperationException($"option {Name} cannot be written");
        }
        if (Kind == OptionKind.Number)
        {
            double v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (Min is double min)
            {
                v = Math.Max(v, min);
            }
            if (Max is double max)
            {
                v = Math.Min(v, max);
            }
            setter(Convert.ChangeType(v, ValueType!, CultureInfo.InvariantCulture));
            return;
        }
        setter(value);
    }

    /// <summary>Moves a number option by <paramref name="steps"/> of its step.</summary>
    public void Nudge(int steps)
    {
        if (Kind != OptionKind.Number)
        {
            throw new InvalidOperationException($"option {Name} is not a number");
        }
        double v = Convert.ToDouble(GetValue(), CultureInfo.InvariantCulture);
        SetValue(v + steps * Step);
    }

    public void Invoke()
    {
        if (action is null)
        {
            throw new InvalidOperationException($"option {Name} is not an action");
        }
        try
        {
            action();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Diagnostics.EngineLog.Exception(e.InnerException);
        }
    }

    /// <summary>The value as the panel shows it.</summary>
    public string FormatValue()
    {
        object? v = GetValue();
        return v switch
        {
            null => "",
            float f => f.ToString("0.###", CultureInfo.InvariantCulture),
            double d => d.ToString("0.###", CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(decimal);

    private static string DisplayNameOf(MemberInfo m) => m.GetCustomAttribute<OptionDisplayNameAttribute>(true)?.DisplayName ?? m.Name;

    private static string CategoryOf(MemberInfo m)
    {
        string? c = m.GetCustomAttribute<System.ComponentModel.CategoryAttribute>(true)?.Category;
        return string.IsNullOrEmpty(c) ? DefaultCategory : c;
    }

    private static int SortOf(MemberInfo m) => m.GetCustomAttribute<OptionSortAttribute>(true)?.SortPriority ?? 0;

    public override string ToString() => $"{Category}/{DisplayName} ({Kind})";
}
