namespace Orvel;

/// <summary>
/// One group of the debug menu, handed to code registered with <see cref="DebugMenuBase.RegisterGroup"/>
/// to add its rows. The group may be kept: rows can be added later (when an answer arrives) and
/// <see cref="Clear"/> empties it for a fresh list, as long as <see cref="IsAlive"/>.
/// </summary>
public sealed class DebugMenuGroup
{
    private readonly DebugMenuBase menu;

    internal DebugMenuGroup(DebugMenuBase menu, string key)
    {
        this.menu = menu;
        Key = key;
    }

    public string Key { get; }

    /// <summary>False once the menu is gone; a source that outlives it stops adding rows then.</summary>
    public bool IsAlive => menu.IsAlive;

    /// <summary>Removes the group's rows; its header stays.</summary>
    public void Clear() => menu.ClearRows(Key);

    public IReadOnlyList<DebugMenuContentBase> Rows => menu.Groups[Key];

    public DebugMenuButtonContent AddButton(string label, Action onClick) => menu.AddButtonFromOutside(Key, label, onClick);

    public DebugMenuIntContent AddInt(string label, DebugMenuIntContent.GetParamDelegate get, DebugMenuIntContent.SetParamDelegate set, int min, int max) =>
        menu.AddIntFromOutside(Key, label, get, set, min, max);

    public DebugMenuFloatContent AddFloat(string label, DebugMenuFloatContent.GetParamDelegate get, DebugMenuFloatContent.SetParamDelegate set, float min, float max) =>
        menu.AddFloatFromOutside(Key, label, get, set, min, max);

    public DebugMenuBoolContent AddBool(string label, DebugMenuBoolContent.GetParamDelegate get, DebugMenuBoolContent.SetParamDelegate set) =>
        menu.AddBoolFromOutside(Key, label, get, set);
}
