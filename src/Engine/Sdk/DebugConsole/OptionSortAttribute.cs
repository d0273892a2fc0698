namespace Coilfall.Engine.Sdk.DebugConsole;

/// <summary>The place of an option in its category: lower priorities come first. Option containers may derive their own attribute from it.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, Inherited = true)]
public class OptionSortAttribute(int sortPriority) : Attribute
{
    public int SortPriority { get; } = sortPriority;
}
