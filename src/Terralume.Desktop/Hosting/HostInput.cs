using System.Numerics;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// The input a frame sees: the real keyboard and mouse (when there is a window) merged with what an automation
/// script presses. Polled once per frame, so edges ("went down") are the same for every reader in that frame.
/// </summary>
public sealed class HostInput : IInput
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    readonly HashSet<Key> _scriptKeys = new();
    readonly HashSet<Key> _scriptTaps = new();
    // Keys a modal box took: the scene does not see them until they are released.
    readonly HashSet<Key> _swallowed = new();
    readonly HashSet<Key> _fresh = new();
    HashSet<Key> _now = new(), _prev = new();
    bool _pointerDown, _pointerPrev;

    /// <summary>The device's raw state; null without a window.</summary>
    public Func<Key, bool>? DeviceKey { get; set; }
    /// <summary>Keys pressed since the last poll, in order, even those already released again; null without a window.</summary>
    public Func<IReadOnlyList<Key>>? DevicePressed { get; set; }
    public Func<(Vector2 At, bool Down)>? DevicePointer { get; set; }
    public Func<float>? DeviceWheel { get; set; }
    /// <summary>The characters the keyboard typed since the last poll; null without a window.</summary>
    public Func<string>? DeviceText { get; set; }

    /// <summary>Set by the window before each poll: the button went down and up again since the last frame.</summary>
    public bool DeviceTapped { get; set; }

    /// <summary>While set, the script owns the pointer.</summary>
    public Vector2? ScriptPointer { get; set; }
    public bool ScriptPointerDown { get; set; }

    /// <summary>While a modal overlay is up the scene sees the pointer as released.</summary>
    public bool Blocked { get; set; }

    public void ScriptPress(Key key) => _scriptKeys.Add(key);
    public void ScriptRelease(Key key) => _scriptKeys.Remove(key);
    /// <summary>A press and release before the next frame: that frame still sees the key go down.</summary>
    public void ScriptTap(Key key) => _scriptTaps.Add(key);

    /// <summary>
    /// A modal box has taken this frame's keys: the scene sees none of them, now or while they stay held, so the press
    /// that closed a box does not also act on the screen under it.
    /// </summary>
    public void SwallowKeys()
    {
        foreach (var k in _now) _swallowed.Add(k);
        TypedText = "";   // nor does a text field under the box get the letters
    }

    public void Poll()
    {
        (_prev, _now) = (_now, _prev);
        _now.Clear();
        foreach (var k in AllKeys)
            if (_scriptKeys.Contains(k) || (DeviceKey?.Invoke(k) ?? false)) _now.Add(k);
        _swallowed.RemoveWhere(k => !_now.Contains(k) && !_prev.Contains(k));
        // A tap shorter than a frame counts as held for this one frame, so it goes down now and up in the next.
        // A press the queue reports is a new press even when the key was down in the last frame (two quick taps).
        _fresh.Clear();
        foreach (var k in DevicePressed?.Invoke() ?? []) _fresh.Add(k);
        foreach (var k in _scriptTaps) _fresh.Add(k);
        _scriptTaps.Clear();
        foreach (var k in _fresh) _now.Add(k);
        _swallowed.ExceptWith(_fresh);

        _pointerPrev = _pointerDown;
        if (ScriptPointer is { } at)
        {
            Pointer = at;
            _pointerDown = ScriptPointerDown;
        }
        else if (DevicePointer is not null)
        {
            var (p, down) = DevicePointer();
            Pointer = p;
            _pointerDown = down;
        }
        else _pointerDown = false;
        if (Blocked) _pointerDown = false;
        PointerTapped = DeviceTapped && ScriptPointer is null && !Blocked && !_pointerDown && !_pointerPrev;
        DeviceTapped = false;
        Wheel = DeviceWheel?.Invoke() ?? 0f;
        TypedText = DeviceText?.Invoke() ?? "";
    }

    public bool IsDown(Key key) => _now.Contains(key) && !_swallowed.Contains(key);
    public bool WentDown(Key key) => IsDown(key) && (!_prev.Contains(key) || _fresh.Contains(key));
    public bool WentUp(Key key) => !_now.Contains(key) && _prev.Contains(key) && !_swallowed.Contains(key);

    /// <summary>The keyboard as the modal boxes read it: swallowed keys included.</summary>
    public bool ModalWentDown(Key key) => _now.Contains(key) && (!_prev.Contains(key) || _fresh.Contains(key));
    public Vector2 Pointer { get; private set; }
    public bool PointerDown => _pointerDown;
    public bool PointerWentDown => _pointerDown && !_pointerPrev;
    public bool PointerWentUp => !_pointerDown && _pointerPrev;
    public bool PointerTapped { get; private set; }
    public float Wheel { get; private set; }
    public string TypedText { get; private set; } = "";
}
