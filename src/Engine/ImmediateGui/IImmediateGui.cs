namespace Coilfall.Engine.ImmediateGui;

/// <summary>Something that lays out and draws immediate-mode controls in every interface pass.</summary>
public interface IImmediateGui
{
    void OnGui(GuiContext gui);
}
