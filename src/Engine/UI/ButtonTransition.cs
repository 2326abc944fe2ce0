/*
 * Chooses whether a Button tints its graphic by its state.
 */
namespace Crumbleworks.Engine.UI;

public enum ButtonTransition
{
    None,
    ColorTint,
}
