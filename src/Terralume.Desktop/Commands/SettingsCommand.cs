using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Commands;

/// <summary><c>terralume settings list|get|set|delete|reset</c>: the stored settings, from outside the app.</summary>
static class SettingsCommand
{
    public static Command Create(Option<string?> dataDir)
    {
        var cmd = new Command("settings", "Read and change the stored settings");

        var list = new Command("list", "Every stored setting, one JSON object per line");
        list.SetAction(r => With(r.GetValue(dataDir), store =>
        {
            foreach (var s in store.All()) Console.WriteLine(Line(s));
            return 0;
        }));

        var key = new Argument<string>("key");
        var get = new Command("get", "One setting as JSON (exit code 1 when missing)") { key };
        get.SetAction(r => With(r.GetValue(dataDir), store =>
        {
            var k = r.GetValue(key)!;
            var found = store.All().FirstOrDefault(s => s.Key == k);
            if (found.Key is null) { Console.Error.WriteLine($"terralume: no setting '{k}'"); return 1; }
            Console.WriteLine(Line(found));
            return 0;
        }));

        var setKey = new Argument<string>("key");
        var type = new Argument<string>("type") { Description = "int, float or string" };
        var value = new Argument<string>("value");
        var set = new Command("set", "Store a value") { setKey, type, value };
        set.SetAction(r => With(r.GetValue(dataDir), store =>
        {
            var k = r.GetValue(setKey)!;
            var v = r.GetValue(value)!;
            var given = r.GetValue(type);
            if (Parse(given) is not { } asked) { Console.Error.WriteLine("terralume: the type is int, float or string"); return 2; }
            var expected = TerralumeApp.StoredKeyType(k);
            // The app reads a value stored with another type as that type's default: refused, as it would be lost.
            if (expected is { } e && e != asked)
            {
                Console.Error.WriteLine($"terralume: the app stores '{k}' as {Name(e)}, not {given}; nothing was stored");
                return WrongTypeExitCode;
            }
            switch (asked)
            {
                case SettingType.Int when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i): store.SetInt(k, i); break;
                // "NaN" and "Infinity" typed as such are stored (the store keeps them); a number past the float range is refused.
                case SettingType.Float when float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                                            && (float.IsFinite(f) || v.Trim().TrimStart('+', '-').ToLowerInvariant() is "nan" or "infinity" or "∞"):
                    store.SetFloat(k, f);
                    break;
                case SettingType.String: store.SetString(k, v); break;
                default: Console.Error.WriteLine($"terralume: '{v}' is not a valid {given}"); return 2;
            }
            // Pages and the platform's own parts may keep keys of their own, so an unknown key is stored, with a word.
            if (expected is null) Console.Error.WriteLine($"terralume: note: '{k}' is not one of the app's own settings; stored as {given}");
            return 0;
        }));

        var delKey = new Argument<string>("key");
        var delete = new Command("delete", "Remove a setting") { delKey };
        delete.SetAction(r => With(r.GetValue(dataDir), store => { store.DeleteKey(r.GetValue(delKey)!); return 0; }));

        var reset = new Command("reset", "Remove every setting");
        reset.SetAction(r => With(r.GetValue(dataDir), store => { store.DeleteAll(); return 0; }));

        foreach (var c in new[] { list, get, set, delete, reset }) cmd.Subcommands.Add(c);
        return cmd;
    }

    /// <summary>Exit code when the data folder or the settings file in it cannot be used.</summary>
    public const int UnusableStoreExitCode = 1;

    /// <summary>Exit code when a key the app knows is given with another type than the app stores it with.</summary>
    public const int WrongTypeExitCode = 1;

    static SettingType? Parse(string? type) => type switch
    {
        "int" => SettingType.Int,
        "float" => SettingType.Float,
        "string" => SettingType.String,
        _ => null,
    };

    static string Name(SettingType type) => type switch { SettingType.Int => "int", SettingType.Float => "float", _ => "string" };

    static int With(string? dataDir, Func<ISettingsStore, int> action)
    {
        var folder = DataFolders.ResolveData(dataDir);
        // The store would fall back to memory and the verb would report a change that is gone when it ends, or list
        // nothing as if nothing were stored: the folder and the file in it are checked first, so the user learns why.
        var file = Path.Combine(folder, SqliteSettingsStore.FileName);
        // The second check runs only when the folder itself has no problem.
        var problem = DataFolders.Problem(folder)
            ?? (Directory.Exists(file) ? $"the settings file {file} is a folder, not a file" : null);
        if (problem is not null)
        {
            Console.Error.WriteLine($"terralume: {problem}; nothing was read or stored (pass --data-dir with a folder that can be written)");
            return UnusableStoreExitCode;
        }
        var log = new StderrLog();
        // The store lives only until the action returns, so a callback must finish reading or
        // writing before then and must not keep the store.
        using var store = SqliteSettingsStore.Open(folder, log);
        return action(store);
    }

    public static string Line(StoredSetting s)
    {
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["key"] = s.Key, ["type"] = Name(s.Type), ["value"] = s.Value });
    }
}
