/*
 * Translates key codes in both directions from one hand-written table: the forward array is filled
 * first, and the reverse array is derived from it, so a new key needs an entry only in Build. The
 * platform polls held keys through the forward array and turns queued key presses back through the
 * reverse lookup.
 */
using Laneshift.Engine.Input;
using Raylib_cs;

namespace Laneshift.Engine.Raylib;

/// <summary>Our keys to the window library's keys.</summary>
internal static class KeyMap
{
    /// <summary>Indexed by <see cref="Key"/>; <see cref="KeyboardKey.Null"/> for keys with no match.</summary>
    public static readonly KeyboardKey[] ToRaylib = Build();

    /// <summary>
    /// Must stay below ToRaylib: static initialisers run in textual order, and BuildReverse reads
    /// that array.
    /// </summary>
    private static readonly Key[] FromRaylibTable = BuildReverse();

    /// <summary>Our key for a window library key code, or <see cref="Key.None"/>.</summary>
    public static Key FromRaylib(int code) => code > 0 && code < FromRaylibTable.Length ? FromRaylibTable[code] : Key.None;

    private static Key[] BuildReverse()
    {
        // Sized by the largest mapped code plus one, so a code indexes the table directly;
        // FromRaylib bounds-checks codes beyond it.
        int size = 0;
        foreach (var k in ToRaylib) size = Math.Max(size, (int)k + 1);
        var reverse = new Key[size];
        // Slot 0 is skipped, as in the polling loop. If two keys shared a code, the later one
        // would win.
        for (int i = 1; i < ToRaylib.Length; i++)
            if (ToRaylib[i] != KeyboardKey.Null) reverse[(int)ToRaylib[i]] = (Key)i;
        return reverse;
    }

    private static KeyboardKey[] Build()
    {
        var map = new KeyboardKey[(int)Key.Count];
        // Relies on both enums listing letters consecutively: i = 2 maps C to C.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = (KeyboardKey)((int)KeyboardKey.A + i);
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = (KeyboardKey)((int)KeyboardKey.Zero + i);
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftCtrl] = KeyboardKey.LeftControl;
        map[(int)Key.RightCtrl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.UpArrow] = KeyboardKey.Up;
        map[(int)Key.DownArrow] = KeyboardKey.Down;
        map[(int)Key.LeftArrow] = KeyboardKey.Left;
        map[(int)Key.RightArrow] = KeyboardKey.Right;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = (KeyboardKey)((int)KeyboardKey.F1 + i);
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Pause] = KeyboardKey.Pause;
        return map;
    }
}
