/*
 * Keeps settings in one dictionary from key to typed value, guarded by a single lock so that
 * threads can share it. The public getters and setters only pick the type tag and hand over to
 * Read and Write, which hold the key check and the locking. A value can be read only through the
 * getter of the type it was last written with.
 */
namespace Terralume.Platform.Services;

/// <summary>
/// A settings store that lives only as long as the object: the test double for
/// <see cref="ISettingsStore"/>, with the same semantics as the durable store.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, StoredSetting> settings = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public int GetInt(string key) => Read(key, SettingType.Int, 0);
    public float GetFloat(string key) => Read(key, SettingType.Float, 0f);
    public string GetString(string key) => Read(key, SettingType.String, "");

    public void SetInt(string key, int value) => Write(key, SettingType.Int, value);
    public void SetFloat(string key, float value) => Write(key, SettingType.Float, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, SettingType.String, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return settings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) settings.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) settings.Clear();
    }

    public IReadOnlyList<StoredSetting> All()
    {
        StoredSetting[] all;
        lock (gate) all = [.. settings.Values];
        // The copy is made under the lock, but sorting it needs none. Ordinal order makes the list
        // independent of the dictionary's own order.
        Array.Sort(all, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    private T Read<T>(string key, SettingType type, T fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // A key holding another type reads as missing: after SetInt("a", 1), GetFloat("a")
            // gives 0. The type check also keeps the unboxing cast from throwing.
            return settings.TryGetValue(key, out var s) && s.Type == type ? (T)s.Value : fallback;
        }
    }

    private void Write(string key, SettingType type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) settings[key] = new StoredSetting(key, type, value);
    }
}
