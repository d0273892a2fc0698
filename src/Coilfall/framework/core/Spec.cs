namespace QV;

/// <summary>Performance class of a device. Classes compare by their numbers.</summary>
public enum Spec
{
    Low = 0,
    Medium = 1,
    High = 2,
}
