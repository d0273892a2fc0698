namespace Coilfall.Engine.Sdk.DebugConsole;

/// <summary>The bounds of a number option; the panel never sets a value outside them. Option containers may derive their own attribute from it.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public class OptionNumberRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}
