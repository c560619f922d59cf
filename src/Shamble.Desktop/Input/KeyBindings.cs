using Raylib_cs;

namespace Shamble.Desktop.Input;

/// <summary>
/// The keyboard's part of the game's input: WASD and the arrow keys push the joystick (the same one a drag
/// steers; a diagonal has length 1), Space is the "Jump" button. Window keys (Escape, F3, F11) are the window's own.
/// </summary>
public static class KeyBindings
{
    public const string Jump = "Jump";

    private static readonly KeyboardKey[] Left = { KeyboardKey.A, KeyboardKey.Left };
    private static readonly KeyboardKey[] Right = { KeyboardKey.D, KeyboardKey.Right };
    private static readonly KeyboardKey[] Up = { KeyboardKey.W, KeyboardKey.Up };
    private static readonly KeyboardKey[] Down = { KeyboardKey.S, KeyboardKey.Down };

    /// <summary>Adds what the held keys say to <paramref name="input"/> (<paramref name="isDown"/> reads a key).</summary>
    public static void Read(Func<KeyboardKey, bool> isDown, FrameInput input)
    {
        input.Stick += OnScreenJoystick.KeyDirection(Any(isDown, Left), Any(isDown, Right), Any(isDown, Up), Any(isDown, Down));
        if (isDown(KeyboardKey.Space))
        {
            input.Buttons.Add(Jump);
        }
    }

    private static bool Any(Func<KeyboardKey, bool> isDown, KeyboardKey[] keys)
    {
        foreach (var k in keys)
        {
            if (isDown(k))
            {
                return true;
            }
        }

        return false;
    }
}
