using Raylib_cs;

namespace Shamble.Desktop.Input;

/// <summary>Keyboard keys by the names input scripts use: the window library's key names ("Escape", "F2", "W", "Space").</summary>
public static class KeyNames
{
    public static readonly IReadOnlyList<string> All = Enum.GetNames<KeyboardKey>().Where(n => n != nameof(KeyboardKey.Null)).ToArray();

    /// <summary>The key named <paramref name="name"/> (letter case ignored); numbers and "Null" are not names.</summary>
    public static bool TryParse(string name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        if (string.IsNullOrWhiteSpace(name) || char.IsDigit(name[0]) || name[0] is '-' or '+')
        {
            return false;
        }

        return Enum.TryParse(name, ignoreCase: true, out key) && key != KeyboardKey.Null && Enum.IsDefined(key);
    }
}
