/*
 * Tells which sort of control a GuiElement record stands for.
 */
namespace Coilfall.Engine.ImmediateGui;

public enum GuiElementKind
{
    Group,
    ScrollView,
    Button,
    Box,
}
