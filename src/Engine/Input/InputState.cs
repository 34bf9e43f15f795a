using System.Numerics;

namespace KitchenLoop.Engine.Input;

/// <summary>Keys the game reads. The desktop maps its keyboard onto these, and a gamepad's buttons onto the Pad keys.</summary>
public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Escape, Space, Enter, F1, F2, F3, F11, Tab, Backspace,
    /// <summary>Gamepad: the bottom face button (presses the focused button, holds in the mini-games).</summary>
    PadA,
    /// <summary>Gamepad: the right face button (backs out, like the back key).</summary>
    PadB,
    PadUp, PadDown, PadLeft, PadRight,
    /// <summary>Gamepad: the right trigger pulled past half way (holds in the mini-games).</summary>
    PadRightTrigger,
    PadStart,
}

/// <summary>
/// What the player's hands did this frame: the pointer (the mouse stands in for a finger) and the keys.
/// The host writes the raw state before the frame (<see cref="SetPointer"/>, <see cref="SetKey"/>), as
/// often as it learns of a change; at the start of the frame the world turns it into pressed / held /
/// released edges. Every change between two frames counts: a press and a release that both land before
/// the same frame (a quick click, a tap of a key) give a frame that is pressed and released at once.
/// Escape is the device back key.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _keysRaw = new bool[KeyCount];
    // The host's keyboard and a second pair of hands (the autoplay bot): a key is down while either holds it.
    private readonly bool[] _keysHost = new bool[KeyCount];
    private readonly bool[] _keysAssist = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysPrev = new bool[KeyCount];
    private readonly bool[] _keyPressedRaw = new bool[KeyCount];
    private readonly bool[] _keyReleasedRaw = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyReleased = new bool[KeyCount];
    private bool _pointerRaw, _pointer, _pointerPrev;
    private bool _pointerPressedRaw, _pointerReleasedRaw;
    private Vector2 _pointerPosRaw, _pressPosRaw, _releasePosRaw;
    private float _wheelRaw;
    private Vector2 _stickRaw;

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Held when the frame began (after every change since the last frame).</summary>
    public bool PointerHeld => _pointer;
    /// <summary>Held when the previous frame began: with <see cref="PointerReleased"/> and <see cref="PointerPressed"/> both set, the release came first.</summary>
    public bool PointerWasHeld => _pointerPrev;
    /// <summary>The pointer went down since the last frame (it may be up again already: a quick click).</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The pointer went up since the last frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Where the first press since the last frame happened (the pointer may have moved on since); else where it is.</summary>
    public Vector2 PointerPressPosition { get; private set; }
    /// <summary>Where the first release since the last frame happened (a new press may have moved on since); else where the pointer is.</summary>
    public Vector2 PointerReleasePosition { get; private set; }
    public float Wheel { get; private set; }
    /// <summary>The gamepad's left stick this frame, each axis -1 … 1, y up; zero inside its dead zone or without a gamepad.</summary>
    public Vector2 Stick { get; private set; }
    /// <summary>A gamepad is connected (set by the host).</summary>
    public bool GamepadConnected { get; set; }
    /// <summary>Inside this length the stick counts as centred (worn sticks never rest at zero).</summary>
    public const float StickDeadZone = 0.2f;
    /// <summary>Window size in pixels, set by the host (the UI lays itself out against it).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool GetKey(Key k) => _keys[(int)k];
    /// <summary>The key went down since the last frame (it may be up again already).</summary>
    public bool GetKeyDown(Key k) => _keyPressed[(int)k];
    public bool GetKeyUp(Key k) => _keyReleased[(int)k];
    /// <summary>The back key: Escape, or the gamepad's B.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetKeyDown(Key.PadB);

    /// <summary>Where the gamepad's left stick points, y up (the host calls it as it reads the pad).</summary>
    public void SetStick(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
        float length = stick.Length();
        if (length <= StickDeadZone) stick = Vector2.Zero;
        else
        {
            // Past the dead zone the stick rises from 0 again, so a small push is a slow walk.
            float eased = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
            stick = stick / length * eased;
        }
        _stickRaw = stick;
    }

    /// <summary>Where the pointer is and whether it is down; a change of the button counts as a press or a release.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _pointerPosRaw = position;
        if (held == _pointerRaw) return;
        if (held) { if (!_pointerPressedRaw) { _pointerPressedRaw = true; _pressPosRaw = position; } }
        else if (!_pointerReleasedRaw) { _pointerReleasedRaw = true; _releasePosRaw = position; }
        _pointerRaw = held;
    }

    /// <summary>Whether a key is down; a change counts as a press or a release.</summary>
    public void SetKey(Key k, bool held)
    {
        _keysHost[(int)k] = held;
        ApplyKey((int)k);
    }

    /// <summary>Whether the second pair of hands (the autoplay bot) holds a key; it joins the host's keyboard,
    /// so the player's own keys still work and neither releases a key the other holds.</summary>
    public void SetAssistKey(Key k, bool held)
    {
        _keysAssist[(int)k] = held;
        ApplyKey((int)k);
    }

    private void ApplyKey(int i)
    {
        bool held = _keysHost[i] || _keysAssist[i];
        if (_keysRaw[i] == held) return;
        if (held) _keyPressedRaw[i] = true; else _keyReleasedRaw[i] = true;
        _keysRaw[i] = held;
    }

    public void AddWheel(float delta) => _wheelRaw += delta;

    internal void BeginFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_keysRaw, _keys, _keys.Length);
        Array.Copy(_keyPressedRaw, _keyPressed, _keys.Length);
        Array.Copy(_keyReleasedRaw, _keyReleased, _keys.Length);
        Array.Clear(_keyPressedRaw);
        Array.Clear(_keyReleasedRaw);
        _pointerPrev = _pointer;
        _pointer = _pointerRaw;
        PointerPressed = _pointerPressedRaw;
        PointerReleased = _pointerReleasedRaw;
        PointerPressPosition = _pointerPressedRaw ? _pressPosRaw : _pointerPosRaw;
        PointerReleasePosition = _pointerReleasedRaw ? _releasePosRaw : _pointerPosRaw;
        _pointerPressedRaw = _pointerReleasedRaw = false;
        PointerDelta = _pointerPosRaw - PointerPosition;
        PointerPosition = _pointerPosRaw;
        Wheel = _wheelRaw;
        _wheelRaw = 0;
        Stick = _stickRaw;
    }
}
