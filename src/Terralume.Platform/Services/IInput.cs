using System.Numerics;

namespace Terralume.Platform.Services;

/// <summary>Keys the app reads by name.</summary>
public enum Key { Escape, Enter, Space, Left, Right, Up, Down, W, A, S, D, Q, E, R, F, B, K, L, Tab, Backspace, Shift, T, G, H, C, V, M, J }

/// <summary>Keyboard and pointer state for the current frame. The pointer is the mouse, acting as one touch.</summary>
public interface IInput
{
    bool IsDown(Key key);
    bool WentDown(Key key);
    bool WentUp(Key key);
    Vector2 Pointer { get; }
    bool PointerDown { get; }
    bool PointerWentDown { get; }
    bool PointerWentUp { get; }
    float Wheel { get; }
    /// <summary>
    /// The pointer was pressed and released again since the last frame, too quickly for <see cref="PointerDown"/> to
    /// show it (a tap on a touchpad): a click at <see cref="Pointer"/>.
    /// </summary>
    bool PointerTapped => false;
    /// <summary>The characters typed since the last frame, in order (text fields read it; keys stay in <see cref="IsDown"/>).</summary>
    string TypedText => "";
}

/// <summary>Input fed by hand: the headless host's scripts and the tests drive it.</summary>
public sealed class ScriptedInput : IInput
{
    readonly HashSet<Key> _down = new(), _prev = new();
    bool _pointerDown, _pointerPrev;

    public Vector2 Pointer { get; set; }
    public float Wheel { get; set; }

    public void Press(Key key) => _down.Add(key);
    public void Release(Key key) => _down.Remove(key);
    public void SetPointer(Vector2 at, bool down) { Pointer = at; _pointerDown = down; }
    /// <summary>A press and release at <paramref name="at"/> that the next frame sees only as a tap.</summary>
    public void Tap(Vector2 at) { Pointer = at; PointerTapped = true; }
    public bool PointerTapped { get; private set; }
    /// <summary>Characters the next frame sees as typed.</summary>
    public void Type(string text) => TypedText += text;
    public string TypedText { get; private set; } = "";

    /// <summary>Called once per frame after the frame has read the input: what is down now becomes "before".</summary>
    public void EndFrame()
    {
        _prev.Clear();
        foreach (var k in _down) _prev.Add(k);
        _pointerPrev = _pointerDown;
        PointerTapped = false;
        Wheel = 0;
        TypedText = "";
    }

    public bool IsDown(Key key) => _down.Contains(key);
    public bool WentDown(Key key) => _down.Contains(key) && !_prev.Contains(key);
    public bool WentUp(Key key) => !_down.Contains(key) && _prev.Contains(key);
    public bool PointerDown => _pointerDown;
    public bool PointerWentDown => _pointerDown && !_pointerPrev;
    public bool PointerWentUp => !_pointerDown && _pointerPrev;
}
