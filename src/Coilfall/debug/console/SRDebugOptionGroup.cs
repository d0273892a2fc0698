#pragma warning disable CA1050 // the console's option classes live in the global namespace
using Coilfall.Engine.Sdk.DebugConsole;

/// <summary>
/// A group of console options that a tester shows and hides with a switch button ("表示ON/OFF")
/// placed in <see cref="ButtonCategory"/>. The group's own public properties and actions are its options.
/// </summary>
public abstract class SRDebugOptionGroup
{
    public const string SwitchButtonName = "表示ON/OFF";

    private bool isShow;

    protected abstract string ButtonCategory { get; }

    /// <summary>Whether the group's options are in the console now.</summary>
    public bool IsShow => isShow;

    public static void Add(params SRDebugOptionGroup[] groups)
    {
        foreach (SRDebugOptionGroup group in groups)
        {
            group.CreateSwitchButton();
        }
    }

    private void CreateSwitchButton() =>
        DebugConsole.Options.AddOption(OptionDefinition.Action(SwitchButtonName, ButtonCategory, Switch, sortPriority: 0));

    private void Switch()
    {
        if (isShow)
        {
            DebugConsole.Options.RemoveContainer(this);
        }
        else
        {
            DebugConsole.Options.AddContainer(this);
        }
        isShow = !isShow;
    }
}
