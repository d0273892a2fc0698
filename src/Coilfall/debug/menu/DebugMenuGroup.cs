namespace Orvel;

/// <summary>One group of the debug menu, handed to code registered with <see cref="DebugMenuBase.RegisterGroup"/> to add its rows.</summary>
public sealed class DebugMenuGroup
{
    private readonly DebugMenuBase menu;

    internal DebugMenuGroup(DebugMenuBase menu, string key)
    {
        this.menu = menu;
        Key = key;
    }

    public string Key { get; }

    public DebugMenuButtonContent AddButton(string label, Action onClick) => menu.AddButtonFromOutside(Key, label, onClick);

    public DebugMenuIntContent AddInt(string label, DebugMenuIntContent.GetParamDelegate get, DebugMenuIntContent.SetParamDelegate set, int min, int max) =>
        menu.AddIntFromOutside(Key, label, get, set, min, max);

    public DebugMenuFloatContent AddFloat(string label, DebugMenuFloatContent.GetParamDelegate get, DebugMenuFloatContent.SetParamDelegate set, float min, float max) =>
        menu.AddFloatFromOutside(Key, label, get, set, min, max);

    public DebugMenuBoolContent AddBool(string label, DebugMenuBoolContent.GetParamDelegate get, DebugMenuBoolContent.SetParamDelegate set) =>
        menu.AddBoolFromOutside(Key, label, get, set);
}
