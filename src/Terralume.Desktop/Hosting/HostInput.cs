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
    HashSet<Key> _now = new(), _prev = new();
    bool _pointerDown, _pointerPrev;

    /// <summary>The device's raw state; null without a window.</summary>
    public Func<Key, bool>? DeviceKey { get; set; }
    public Func<(Vector2 At, bool Down)>? DevicePointer { get; set; }
    public Func<float>? DeviceWheel { get; set; }
    /// <summary>The characters the keyboard typed since the last poll; null without a window.</summary>
    public Func<string>? DeviceText { get; set; }

    /// <summary>While set, the script owns the pointer.</summary>
    public Vector2? ScriptPointer { get; set; }
    public bool ScriptPointerDown { get; set; }

    /// <summary>While a modal overlay is up the scene sees the pointer as released.</summary>
    public bool Blocked { get; set; }

    public void ScriptPress(Key key) => _scriptKeys.Add(key);
    public void ScriptRelease(Key key) => _scriptKeys.Remove(key);

    public void Poll()
    {
        (_prev, _now) = (_now, _prev);
        _now.Clear();
        foreach (var k in AllKeys)
            if (_scriptKeys.Contains(k) || (DeviceKey?.Invoke(k) ?? false)) _now.Add(k);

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
        Wheel = DeviceWheel?.Invoke() ?? 0f;
        TypedText = DeviceText?.Invoke() ?? "";
    }

    public bool IsDown(Key key) => _now.Contains(key);
    public bool WentDown(Key key) => _now.Contains(key) && !_prev.Contains(key);
    public bool WentUp(Key key) => !_now.Contains(key) && _prev.Contains(key);
    public Vector2 Pointer { get; private set; }
    public bool PointerDown => _pointerDown;
    public bool PointerWentDown => _pointerDown && !_pointerPrev;
    public bool PointerWentUp => !_pointerDown && _pointerPrev;
    public float Wheel { get; private set; }
    public string TypedText { get; private set; } = "";
}
