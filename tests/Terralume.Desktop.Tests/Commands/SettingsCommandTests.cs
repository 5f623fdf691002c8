/*
 * Drives the settings verbs through ProgramRun and judges them by exit code and printed output.
 * Each call starts a separate run, so a value can pass from one to the next only through the data
 * folder. One test sets and reads back a value in a folder that does not exist yet. The other puts
 * an obstacle in the way for each pairing of place and verb, and expects a failure that names it
 * and leaves it untouched.
 */
using Terralume.Desktop.Commands;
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
