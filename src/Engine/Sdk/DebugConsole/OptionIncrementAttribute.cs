namespace Coilfall.Engine.Sdk.DebugConsole;

/// <summary>The step by which the panel's buttons change a number option. Option containers may derive their own attribute from it.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, Inherited = true)]
public class OptionIncrementAttribute(double increment) : Attribute
{
    public double Increment { get; } = increment;
}
