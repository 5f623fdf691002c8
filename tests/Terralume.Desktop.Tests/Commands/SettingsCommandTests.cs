using Terralume.Desktop.Commands;
using Terralume.Desktop.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Commands;

/// <summary>The settings verbs, run as the built program, against usable and unusable data folders.</summary>
public sealed class SettingsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a blocker left by one row never meets the
    /// next.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("terralume-settings-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static (int Code, string Output) Settings(string dataDir, params string[] verb) =>
        ProgramRun.Start("", ["settings", .. verb, "--data-dir", dataDir]);

    [Fact]
    public void A_value_set_in_a_new_folder_is_read_back_by_the_next_run()
    {
        // Neither level exists yet, so the set has to make both.
        var data = Path.Combine(_dir, "fresh", "data");
        var (code, output) = Settings(data, "set", "Volume", "float", "0.25");
        Assert.True(code == 0, output);
        (code, output) = Settings(data, "get", "Volume");
        Assert.True(code == 0, output);
        // 0.25 is exact in binary, so the printed number carries no rounding digits.
        Assert.Contains("""{"key":"Volume","type":"float","value":0.25}""", output);
    }

    /// <param name="Stored">the setting's JSON line afterwards, or null when nothing may be stored</param>
    /// <param name="Says">what stderr must say, or null when it must say nothing</param>
    public sealed record TypedCase(string Key, string Type, string Value, int Code, string? Stored, string? Says)
    {
        public override string ToString() => $"{Key} {Type} {Value}";
    }

    public static TheoryData<TypedCase> Typed => new()
    {
        // The app's own keys with a wrong type would read back as 0 or "" (the menu would turn English): refused.
        new("CountryCode", "int", "5", SettingsCommand.WrongTypeExitCode, null, "terralume: the app stores 'CountryCode' as string, not int; nothing was stored"),
        new("CameraPermission", "string", "yes", SettingsCommand.WrongTypeExitCode, null, "stores 'CameraPermission' as int, not string"),
        new("IPADDRESS", "float", "1.5", SettingsCommand.WrongTypeExitCode, null, "as string, not float"),
        // A page's keys are known by their suffix, for any page.
        new("Triceratopstimer", "int", "12", SettingsCommand.WrongTypeExitCode, null, "stores 'Triceratopstimer' as float, not int"),
        new("NewPagecounter", "float", "2", SettingsCommand.WrongTypeExitCode, null, "as int, not float"),
        new("DiplodocusShared", "string", "1", SettingsCommand.WrongTypeExitCode, null, "as int, not string"),
        // The right type is stored without a word.
        new("CountryCode", "string", "FR", 0, """{"key":"CountryCode","type":"string","value":"FR"}""", null),
        new("Triceratopstimer", "float", "12.5", 0, """{"key":"Triceratopstimer","type":"float","value":12.5}""", null),
        new("ARWarning", "int", "1", 0, """{"key":"ARWarning","type":"int","value":1}""", null),
        // Keys the app does not use are kept, with a note; a bare suffix is no page's key.
        new("Volume", "float", "0.25", 0, """{"key":"Volume","type":"float","value":0.25}""", "terralume: note: 'Volume' is not one of the app's own settings; stored as float"),
        new("timer", "string", "x", 0, """{"key":"timer","type":"string","value":"x"}""", "note: 'timer' is not one of the app's own settings"),
        // The right type with a value that is not one is still a usage error.
        new("ARWarning", "int", "one", 2, null, "'one' is not a valid int"),
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Set_holds_the_apps_keys_to_their_types_and_keeps_other_keys_with_a_note(TypedCase c)
    {
        var data = Path.Combine(_dir, "typed-" + Guid.NewGuid().ToString("N"));
        var (code, output) = Settings(data, "set", c.Key, c.Type, c.Value);

        Assert.True(code == c.Code, $"exit {code}\n{output}");
        if (c.Says is { } says) Assert.Contains(says, output);
        else Assert.DoesNotContain("terralume:", output);
        using var store = SqliteSettingsStore.Open(data, new MemoryLog());
        Assert.Equal(c.Stored, store.All().Where(s => s.Key == c.Key).Select(SettingsCommand.Line).SingleOrDefault());
    }

    public static TheoryData<string, string> Unusable()
    {
        var data = new TheoryData<string, string>();
        // Three places times five verbs give 15 cases.
        foreach (var place in new[] { "a file in its place", "a file above it", "a folder for the settings file" })
            foreach (var verb in new[] { "set", "get", "list", "delete", "reset" })
                data.Add(place, verb);
        return data;
    }

    // Tests run as root, whom no permission bit stops: a regular file where a folder must be is what cannot be used.
    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_data_folder_is_named_with_what_is_wrong_and_the_verb_fails(string place, string verb)
    {
        var blocker = Path.Combine(_dir, "blocker");
        var (data, why) = place switch
        {
            "a file in its place" => (blocker, $"the data folder {blocker} is a file, not a folder"),
            "a file above it" => (Path.Combine(blocker, "data"), $"the data folder {Path.Combine(blocker, "data")} cannot be made: {blocker} is a file, not a folder"),
            _ => (_dir, $"the settings file {Path.Combine(_dir, "settings.db")} is a folder, not a file"),
        };
        // In the folder case the data folder itself is usable, and only settings.db is blocked.
        if (place == "a folder for the settings file") Directory.CreateDirectory(Path.Combine(_dir, "settings.db"));
        else File.WriteAllText(blocker, "not a folder");
        // Each verb gets the arguments it needs, so that the obstacle is the only reason to fail.
        string[] args = verb switch
        {
            "set" => ["set", "Volume", "int", "3"],
            "get" or "delete" => [verb, "Volume"],
            _ => [verb],
        };

        var (code, output) = Settings(data, args);

        Assert.True(code == SettingsCommand.UnusableStoreExitCode, $"{verb}: exit {code}\n{output}");
        Assert.Contains("terralume: " + why, output);
        Assert.DoesNotContain("{\"key\"", output);
        // Whatever stood in the way is left as it was.
        if (place == "a folder for the settings file") Assert.True(Directory.Exists(Path.Combine(_dir, "settings.db")));
        else Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
