using Terralume.Platform;
using Terralume.Platform.Services;

namespace Terralume.Frame;

/// <summary>
/// The phone's back key, which arrives as Escape; on a keyboard Backspace means back as well. Read only on the phone
/// platform (the desktop build counts as one).
/// </summary>
public static class BackKey
{
    /// <summary>True while the back key is held.</summary>
    public static bool IsDown(Runtime runtime) => Honoured(runtime, out var input) && (input.IsDown(Key.Escape) || input.IsDown(Key.Backspace));

    /// <summary>True in the frame the back key is pressed.</summary>
    public static bool WentDown(Runtime runtime) => Honoured(runtime, out var input) && (input.WentDown(Key.Escape) || input.WentDown(Key.Backspace));

    static bool Honoured(Runtime runtime, out IInput input)
    {
        input = runtime.Services.Input;
        return runtime.Services.Device.Kind == PlatformKind.Handheld;
    }
}
