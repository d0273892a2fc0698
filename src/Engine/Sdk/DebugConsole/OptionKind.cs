namespace Coilfall.Engine.Sdk.DebugConsole;

public enum OptionKind
{
    /// <summary>A number property: its value with a decrease and an increase button.</summary>
    Number,
    /// <summary>A flag property: a toggle.</summary>
    Flag,
    /// <summary>Any other readable property: its value as text.</summary>
    Text,
    /// <summary>A method without arguments: a button.</summary>
    Action,
}
