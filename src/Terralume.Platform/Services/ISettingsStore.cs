namespace Terralume.Platform.Services;

/// <summary>The kind of value a stored setting holds.</summary>
public enum SettingType { Int, Float, String }

/// <summary>One stored setting, as listed by <see cref="ISettingsStore.All"/>.</summary>
public readonly record struct StoredSetting(string Key, SettingType Type, object Value);

/// <summary>
/// The persistent map from a string key to a 32-bit integer, a 32-bit float or a string.
/// A missing key reads as the type's default (0, 0f, ""); <see cref="HasKey"/> tells absence apart.
/// Every write is durable when the call returns.
/// A key holds one value at a time: writing it with another type replaces the old value.
/// Reading a key with another type than the one stored yields that type's default.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Removes every key.</summary>
    void DeleteAll();
    /// <summary>Every stored setting, ordered by key (ordinal).</summary>
    IReadOnlyList<StoredSetting> All();

    /// <summary>
    /// Several changes that belong together, in order. A store on disk makes them one write: after a crash either all
    /// of them are stored or none. This default, for stores that cannot fail halfway, applies them one by one.
    /// </summary>
    void Apply(IReadOnlyList<SettingChange> changes)
    {
        foreach (var change in changes)
        {
            if (change.IsDelete) DeleteKey(change.Key);
            else if (change.Type == SettingType.Int) SetInt(change.Key, (int)change.Value!);
            else if (change.Type == SettingType.Float) SetFloat(change.Key, (float)change.Value!);
            else SetString(change.Key, (string)change.Value!);
        }
    }
}
