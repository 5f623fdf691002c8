namespace Terralume.Platform.Services.Doubles;

/// <summary>
/// The test double for <see cref="IPermissions"/>: starts with a preset granted set and records every ask.
/// With <see cref="AutoAnswer"/> set, an ask is answered at once; otherwise it waits in <see cref="Pending"/>
/// until <see cref="Answer"/>. Like the device, asking for a granted permission shows nothing.
/// </summary>
public sealed class ScriptedPermissions(params string[] granted) : IPermissions
{
    readonly HashSet<string> _granted = new(granted, StringComparer.Ordinal);
    readonly List<string> _asked = new();
    readonly List<string> _pending = new();

    /// <summary>True grants and false denies every ask as it is made; null leaves asks pending.</summary>
    public bool? AutoAnswer { get; set; }

    /// <summary>Every ask, in order, including asks for granted permissions.</summary>
    public IReadOnlyList<string> Asked => _asked;
    /// <summary>Asks shown and not yet answered, oldest first.</summary>
    public IReadOnlyList<string> Pending => _pending;

    public bool IsGranted(string permission) => _granted.Contains(permission);

    public void Ask(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        _asked.Add(permission);
        if (_granted.Contains(permission) || _pending.Contains(permission)) return;
        if (AutoAnswer is { } allow) Set(permission, allow);
        else _pending.Add(permission);
    }

    /// <summary>Answers the oldest pending ask; false when none is pending.</summary>
    public bool Answer(bool allow)
    {
        if (_pending.Count == 0) return false;
        var permission = _pending[0];
        _pending.RemoveAt(0);
        Set(permission, allow);
        return true;
    }

    public void Grant(string permission) => Set(permission, true);
    public void Revoke(string permission) => Set(permission, false);

    void Set(string permission, bool allow)
    {
        if (allow) _granted.Add(permission);
        else _granted.Remove(permission);
    }
}
