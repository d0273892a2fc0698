namespace Coilfall.Engine.UI;

/// <summary>Which characters a number field takes as they are typed.</summary>
public enum InputFieldContent
{
    /// <summary>Any character.</summary>
    Standard,
    /// <summary>Digits and a leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one point and a leading minus.</summary>
    DecimalNumber,
}
