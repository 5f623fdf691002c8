namespace Terralume.Platform.Services;

/// <summary>One change of <see cref="ISettingsStore.Apply"/>: a value to store under a key, or the key's removal.</summary>
public readonly record struct SettingChange(string Key, SettingType Type, object? Value)
{
    public bool IsDelete => Value is null;

    public static SettingChange Int(string key, int value) => new(key, SettingType.Int, value);
    public static SettingChange Float(string key, float value) => new(key, SettingType.Float, value);
    public static SettingChange String(string key, string value) => new(key, SettingType.String, value);
    public static SettingChange Delete(string key) => new(key, SettingType.Int, null);
}
