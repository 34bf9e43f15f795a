using System.Numerics;

namespace KitchenLoop.Engine.Input;

/// <summary>Keys the game reads. The desktop maps its keyboard onto these.</summary>
public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Escape, Space, Enter, F1, F2, F3, F11, Tab, Backspace,
}

/// <summary>
/// What the player's hands did this frame: the pointer (the mouse stands in for a finger) and the keys.
/// The host writes the raw state before the frame (<see cref="SetPointer"/>, <see cref="SetKey"/>);
/// at the start of the frame the world turns it into pressed / held / released edges.
/// Escape is the device back key.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keysRaw = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysPrev = new bool[Enum.GetValues<Key>().Length];
    private bool _pointerRaw, _pointer, _pointerPrev;
    private Vector2 _pointerPosRaw;
    private float _wheelRaw;

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld => _pointer;
    public bool PointerPressed => _pointer && !_pointerPrev;
    public bool PointerReleased => !_pointer && _pointerPrev;
    public float Wheel { get; private set; }
    /// <summary>Window size in pixels, set by the host (the UI lays itself out against it).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool GetKey(Key k) => _keys[(int)k];
    public bool GetKeyDown(Key k) => _keys[(int)k] && !_keysPrev[(int)k];
    public bool GetKeyUp(Key k) => !_keys[(int)k] && _keysPrev[(int)k];
    public bool BackPressed => GetKeyDown(Key.Escape);

    public void SetPointer(Vector2 position, bool held) { _pointerPosRaw = position; _pointerRaw = held; }
    public void SetKey(Key k, bool held) => _keysRaw[(int)k] = held;
    public void AddWheel(float delta) => _wheelRaw += delta;

    internal void BeginFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_keysRaw, _keys, _keys.Length);
        _pointerPrev = _pointer;
        _pointer = _pointerRaw;
        PointerDelta = _pointerPosRaw - PointerPosition;
        PointerPosition = _pointerPosRaw;
        Wheel = _wheelRaw;
        _wheelRaw = 0;
    }
}
