namespace Coilfall.Engine.Sdk.Analytics;

/// <summary>One parameter of an analytics event. <see cref="Value"/> is a string, a long or a double.</summary>
public readonly record struct EventParameter
{
    public EventParameter(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public EventParameter(string name, long value)
    {
        Name = name;
        Value = value;
    }

    public EventParameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }

    public object Value { get; }

    public override string ToString() => $"{Name}={Value}";
}
