/*
 * Turns a control path into a small value that can be read every frame without handling the text
 * again. TryParse splits the path into a device and a control name, looks keys up in a table built
 * once, and stores the result as a device, a kind and an index. Read then goes by the kind to
 * choose what to ask of InputDevices, and returns a Vector2 whatever the control is. Actions parse
 * their paths when bindings are added, so evaluation only calls Read.
 */
using System.Numerics;

namespace Laneshift.Engine.Input;

/// <summary>The devices a control path can name.</summary>
public enum DeviceKind { Keyboard, Mouse, Touchscreen }

/// <summary>
/// A new kind has to be handled in IsVector, Read and TryParse together: Read treats a kind it does
/// not list as the touch delta.
/// </summary>
internal enum ControlKind : byte
{
    Key,
    MouseButton,
    MousePosition,
    MouseDelta,
    MouseScroll,
    TouchPress,
    TouchPosition,
    TouchDelta,
}

/// <summary>
/// One control of a device, parsed from a path such as "&lt;Keyboard&gt;/w", "&lt;Mouse&gt;/delta"
/// or "&lt;Touchscreen&gt;/primaryTouch/position". Device and control names ignore case.
/// Buttons read 0 or 1 in x; positions and deltas are screen pixels (origin top left, y down).
/// The touch screen's controls are those of its primary touch, the first finger down.
/// </summary>
internal readonly struct Control
{
    public readonly DeviceKind Device;
    public readonly ControlKind Kind;
    /// <summary>
    /// The Key or MouseButton number for those two kinds, cast back by Read; the other kinds ignore
    /// it.
    /// </summary>
    public readonly int Index;

    private Control(DeviceKind device, ControlKind kind, int index = 0)
    {
        Device = device;
        Kind = kind;
        Index = index;
    }

    /// <summary>
    /// Decides whether a binding gives Vector2 or button values, and keeps such controls from being
    /// composite parts.
    /// </summary>
    public bool IsVector => Kind is ControlKind.MousePosition or ControlKind.MouseDelta or ControlKind.MouseScroll
        or ControlKind.TouchPosition or ControlKind.TouchDelta;

    public Vector2 Read(InputDevices devices)
    {
        switch (Kind)
        {
            case ControlKind.Key: return devices.ActionSeesDown((Key)Index) ? Vector2.UnitX : Vector2.Zero;
            case ControlKind.MouseButton: return devices.WasDownThisFrame((MouseButton)Index) ? Vector2.UnitX : Vector2.Zero;
            case ControlKind.MousePosition: return devices.MousePosition;
            case ControlKind.MouseDelta: return devices.MouseDelta;
            case ControlKind.MouseScroll: return devices.MouseScroll;
        }
        // Only the touch kinds get this far. With no touch even the position reads zero; once the
        // touch has ended, press and delta read zero while the position is still reported.
        if (devices.TouchCount == 0) return Vector2.Zero;
        var touch = devices.GetTouch(0);
        return Kind switch
        {
            ControlKind.TouchPress => touch.Phase == TouchPhase.Ended ? Vector2.Zero : Vector2.UnitX,
            ControlKind.TouchPosition => touch.Position,
            _ => touch.Phase == TouchPhase.Ended ? Vector2.Zero : touch.Delta,
        };
    }

    private static readonly Dictionary<string, Key> Keys = BuildKeys();

    private static Dictionary<string, Key> BuildKeys()
    {
        var keys = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is Key.None or Key.Count) continue;
            keys[key.ToString()] = key;
            // Digit keys get a second name, so both "Digit7" and "7" find Key.Digit7. The
            // subtraction relies on the ten digit members having consecutive values.
            if (key is >= Key.Digit0 and <= Key.Digit9) keys[((int)(key - Key.Digit0)).ToString()] = key;
        }
        return keys;
    }

    /// <summary>Parses a path; on failure <paramref name="error"/> says what is wrong with it.</summary>
    public static bool TryParse(string path, out Control control, out string error)
    {
        // After a failure this default equals a keyboard key with index 0, so callers must go by
        // the return value, not by the control.
        control = default;
        error = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "the control path is empty";
            return false;
        }
        // In "<Keyboard>/w" the '>' is at index 9, so the device is characters 1 to 8 and the name
        // starts at 11. Nothing is trimmed: a leading space fails the form check.
        int close = path.IndexOf('>');
        if (path[0] != '<' || close < 0 || close + 1 >= path.Length || path[close + 1] != '/')
        {
            error = $"control path '{path}' does not have the form <Device>/control";
            return false;
        }
        string device = path[1..close];
        string name = path[(close + 2)..];
        if (device.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            // An unknown name on a known device falls out of the whole chain to the shared error
            // at the end.
            if (Keys.TryGetValue(name, out var key))
            {
                control = new Control(DeviceKind.Keyboard, ControlKind.Key, (int)key);
                return true;
            }
        }
        else if (device.Equals("Mouse", StringComparison.OrdinalIgnoreCase))
        {
            ControlKind? kind = name.ToLowerInvariant() switch
            {
                "leftbutton" or "rightbutton" or "middlebutton" => ControlKind.MouseButton,
                "position" => ControlKind.MousePosition,
                "delta" => ControlKind.MouseDelta,
                "scroll" => ControlKind.MouseScroll,
                _ => null,
            };
            if (kind is { } k)
            {
                // Position, delta and scroll come through here too; they get Left, which Read does
                // not look at for them.
                var button = name.ToLowerInvariant() switch
                {
                    "rightbutton" => MouseButton.Right,
                    "middlebutton" => MouseButton.Middle,
                    _ => MouseButton.Left,
                };
                control = new Control(DeviceKind.Mouse, k, (int)button);
                return true;
            }
        }
        else if (device.Equals("Touchscreen", StringComparison.OrdinalIgnoreCase))
        {
            const string primary = "primaryTouch/";
            // The prefix is optional: "primaryTouch/press" and "press" give the same control.
            string touchName = name.StartsWith(primary, StringComparison.OrdinalIgnoreCase) ? name[primary.Length..] : name;
            ControlKind? kind = touchName.ToLowerInvariant() switch
            {
                "press" => ControlKind.TouchPress,
                "position" => ControlKind.TouchPosition,
                "delta" => ControlKind.TouchDelta,
                _ => null,
            };
            if (kind is { } k)
            {
                control = new Control(DeviceKind.Touchscreen, k);
                return true;
            }
        }
        else
        {
            error = $"control path '{path}' names the unknown device '{device}' (Keyboard, Mouse or Touchscreen)";
            return false;
        }
        error = $"control path '{path}': the {device} has no control '{name}'";
        return false;
    }
}
