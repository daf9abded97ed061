/*
 * Gathers pointer, key, wheel and text events under one lock and turns them into a per-frame view
 * that game code reads through static members. Event methods update the held state and latch
 * presses and releases; Snapshot copies everything into an InputFrame, then empties what belongs
 * to one frame only. Held state, pointer position and touch count carry over to the next snapshot.
 * The static Input members read Frame without the lock, so events fed in the meantime stay
 * invisible until another snapshot is taken.
 */
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Keys the game reads. Letters and digits map to their characters.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl, LeftAlt, RightShift = 344, RightControl, RightAlt,
}

/// <summary>
/// Input gathered between frames, by the backend or by a test. The host turns it into the frame's
/// <see cref="Input"/> snapshot at the start of each frame. Safe to call from any thread.
/// </summary>
public sealed class InputFeed
{
    private readonly object gate = new();
    private Vector2 pointer;
    /// <summary>
    /// Held is the current state, while pressed and released stay set until the next snapshot. A
    /// click that starts and ends between two snapshots therefore shows as Pressed and Released
    /// both true with Held false, and is not lost.
    /// </summary>
    private bool held, pressed, released;
    private bool rightHeld, rightPressed, rightReleased;
    private float scroll;
    private int touches;
    private readonly HashSet<Key> keysHeld = new();
    private readonly List<Key> keysPressed = new();
    private readonly List<Key> keysReleased = new();
    private readonly StringBuilder text = new();

    public void MovePointer(Vector2 position) { lock (gate) pointer = position; }
    public void MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    /// <summary>
    /// Button 0 is the primary one; every other number shares the secondary state.
    /// </summary>
    public void PressPointer(int button = 0)
    {
        lock (gate)
        {
            // Only a change from up to down counts, so repeated press events add no second edge.
            // Max keeps a larger count already reported through SetTouchCount: 0 becomes 1, but 3
            // stays 3.
            if (button == 0) { if (!held) { held = true; pressed = true; touches = Math.Max(touches, 1); } }
            else if (!rightHeld) { rightHeld = true; rightPressed = true; }
        }
    }

    public void ReleasePointer(int button = 0)
    {
        lock (gate)
        {
            // A primary release sets the touch count to 0 whatever it was; a release with nothing
            // held leaves it alone.
            if (button == 0) { if (held) { held = false; released = true; touches = 0; } }
            else if (rightHeld) { rightHeld = false; rightReleased = true; }
        }
    }

    public void Scroll(float delta) { lock (gate) scroll += delta; }
    public void SetTouchCount(int count) { lock (gate) touches = Math.Max(0, count); }

    public void PressKey(Key key)
    {
        // Add returns false for a key already held, so keyboard auto-repeat yields a single press
        // until the key is released.
        lock (gate) if (keysHeld.Add(key)) keysPressed.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        lock (gate) if (keysHeld.Remove(key)) keysReleased.Add(key);
    }

    /// <summary>Characters typed (for text fields).</summary>
    public void Type(string chars) { lock (gate) text.Append(chars); }

    internal void Snapshot(InputFrame f)
    {
        lock (gate)
        {
            f.Pointer = pointer;
            f.Held = held; f.Pressed = pressed; f.Released = released;
            f.RightHeld = rightHeld; f.RightPressed = rightPressed; f.RightReleased = rightReleased;
            f.Scroll = scroll; f.Touches = touches;
            // The frame's sets are refilled in place, so a reference kept to one of them changes
            // with the next snapshot.
            f.KeysHeld.Clear(); foreach (var k in keysHeld) f.KeysHeld.Add(k);
            f.KeysPressed.Clear(); foreach (var k in keysPressed) f.KeysPressed.Add(k);
            f.KeysReleased.Clear(); foreach (var k in keysReleased) f.KeysReleased.Add(k);
            f.Text = text.Length == 0 ? string.Empty : text.ToString();
            // Clearing happens under the same lock as the copy, so an event from another thread
            // lands in exactly one snapshot.
            pressed = released = rightPressed = rightReleased = false;
            scroll = 0;
            keysPressed.Clear(); keysReleased.Clear(); text.Clear();
        }
    }
}

internal sealed class InputFrame
{
    public Vector2 Pointer;
    public bool Held, Pressed, Released, RightHeld, RightPressed, RightReleased;
    public float Scroll;
    public int Touches;
    public readonly HashSet<Key> KeysHeld = new();
    public readonly HashSet<Key> KeysPressed = new();
    public readonly HashSet<Key> KeysReleased = new();
    public string Text = string.Empty;
}

/// <summary>This frame's input: pointer (screen pixels, origin top-left, y down), keys, wheel, typed text.</summary>
public static class Input
{
    internal static InputFrame Frame = new();

    public static Vector2 PointerPosition => Frame.Pointer;
    /// <summary>Pointer button went down this frame (0 primary, 1 secondary).</summary>
    public static bool IsPointerPressed(int button = 0) => button == 0 ? Frame.Pressed : Frame.RightPressed;
    public static bool IsPointerReleased(int button = 0) => button == 0 ? Frame.Released : Frame.RightReleased;
    public static bool IsPointerHeld(int button = 0) => button == 0 ? Frame.Held : Frame.RightHeld;
    public static int TouchCount => Frame.Touches;
    public static float ScrollDelta => Frame.Scroll;
    public static bool IsKeyPressed(Key k) => Frame.KeysPressed.Contains(k);
    public static bool IsKeyHeld(Key k) => Frame.KeysHeld.Contains(k);
    public static bool IsKeyReleased(Key k) => Frame.KeysReleased.Contains(k);
    /// <summary>
    /// A primary pointer press counts as a key here; a secondary press does not.
    /// </summary>
    public static bool AnyKeyPressed => Frame.KeysPressed.Count > 0 || Frame.Pressed;
    public static string TypedText => Frame.Text;
}
