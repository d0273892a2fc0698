namespace Coilfall.Engine.UI;

/// <summary>A control the player can select or press (a button, a toggle, a slider): it may be switched off.</summary>
public interface ISelectable
{
    /// <summary>False while the control takes no input.</summary>
    bool Interactable { get; }

    /// <summary>Whether the control's component is enabled and its object active.</summary>
    bool IsActiveAndEnabled { get; }
}
