using Terralume.Platform;
using Terralume.Platform.Services;

namespace Terralume.Frame;

/// <summary>
/// Booleans in the stored settings: 1 is true, anything else false. The static form reads the settings of the
/// runtime that is running the current frame; the store form is for code that holds a store itself.
/// </summary>
public static class StoredBool
{
    public static void SetBool(string name, bool value) => SetBool(Runtime.Current.Services.Settings, name, value);
    public static bool GetBool(string name) => GetBool(Runtime.Current.Services.Settings, name);
    public static bool GetBool(string name, bool defaultValue) => GetBool(Runtime.Current.Services.Settings, name, defaultValue);

    public static void SetBool(ISettingsStore store, string name, bool value) => store.SetInt(name, value ? 1 : 0);
    public static bool GetBool(ISettingsStore store, string name) => store.GetInt(name) == 1;
    public static bool GetBool(ISettingsStore store, string name, bool defaultValue) =>
        store.HasKey(name) ? store.GetInt(name) == 1 : defaultValue;
}
