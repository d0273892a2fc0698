namespace Coilfall.Engine.Sdk.DebugConsole;

/// <summary>The name an option shows in the console's panel instead of its member name. Option containers may derive their own attribute from it.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, Inherited = true)]
public class OptionDisplayNameAttribute(string displayName) : Attribute
{
    public string DisplayName { get; } = displayName;
}
