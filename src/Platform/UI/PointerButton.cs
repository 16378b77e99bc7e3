/*
 * Tells which button made a press; Dropdown and Toggle require Left.
 */
namespace Kerbly.Platform.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
