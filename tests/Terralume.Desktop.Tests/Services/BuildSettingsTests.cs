/*
 * Checks how BuildSettings builds its values from the program file, the user file, the environment
 * and the command line, and how it reports what it cannot use. The loading tests put JSON into a
 * temporary folder through Write, hand the folder and a user file path to BuildSettings.Load, then
 * compare the properties and the Problems list. Where no user file is wanted they pass a path that
 * does not exist. The remaining tests call the helpers directly: From, Describe, IsSettingArgument
 * and the two that deal with secrets.
 */
using Microsoft.Extensions.Configuration;
using Terralume.Desktop.Rendering;
using Terralume.Desktop.Services;

namespace Terralume.Desktop.Tests.Services;

public sealed class BuildSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, each row of a theory too,
    /// gets an empty folder of its own and Dispose removes it afterwards.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("terralume-build-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Write(string name, string json)
    {
        // The path is returned for use as the userFile argument. A program file is found through
        // its folder instead, so it has to be written under BuildSettings.ProgramFileName.
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Every value here contains the word "program", so a failed comparison shows at once which
    /// layer the value came from.
    /// </summary>
    const string ProgramJson = """
        {
          "Geolocation": { "Url": "http://geo.program" },
          "Analytics": { "Url": "https://stats.program/report?", "Key": "program-key" },
          "Connectivity": { "ProbeUrl": "https://probe.program/" },
          "Video": { "PageUrl": "https://video.program/" },
          "Websites": { "CZ": "https://cz.program/", "Default": "https://www.program/" }
        }
        """;

    [Fact]
    public void Later_layers_win_program_file_then_user_file_then_environment_then_command_line()
    {
        Write(BuildSettings.ProgramFileName, ProgramJson);
        // Overrides one key of Websites and adds another but leaves out Default, which shows that
        // layers merge key by key: a section given here does not replace the whole section below
        // it.
        var user = Write("user.json", """{ "Video": { "PageUrl": "https://video.user/" }, "Websites": { "CZ": "https://cz.user/", "LayerTest": "https://user/" } }""");
        // A region no other test reads, so the process-wide variable cannot disturb them.
        Environment.SetEnvironmentVariable("TERRALUME_Websites__LayerTest", "https://env/");
        // The variable belongs to the whole process, so it has to be cleared even when an
        // assertion throws.
        try
        {
            // Ordinary program options are mixed in on purpose. Only the two arguments with a
            // colon in their key are settings; --preview, --log with its value and --language=cs
            // must pass by without ending up in Problems.
            var settings = BuildSettings.Load(
                ["--preview", "--log", "x.log", "--Geolocation:Url=https://geo.cli/", "--Web:TimeoutSeconds=7.5", "--language=cs"],
                programFolder: _dir, userFile: user);

            Assert.Equal("https://geo.cli/", settings.GeolocationUrl);
            Assert.Equal("https://stats.program/report?", settings.AnalyticsUrl);
            Assert.Equal("program-key", settings.AnalyticsKey);
            Assert.Equal("https://probe.program/", settings.ConnectivityProbeUrl);
            Assert.Equal("https://video.user/", settings.VideoPageUrl);
            // Looked up in lower case although both files write "CZ": region names ignore case.
            Assert.Equal("https://cz.user/", settings.Websites["cz"]);
            Assert.Equal("https://www.program/", settings.Websites["Default"]);
            // The user file gives this key as well, so the value proves that the environment beats
            // it. The double underscore in the variable's name stands for the colon between
            // section and key.
            Assert.Equal("https://env/", settings.Websites["LayerTest"]);
            Assert.Equal(TimeSpan.FromSeconds(7.5), settings.WebTimeout);
            Assert.Empty(settings.Problems);
        }
        finally
        {
            // Setting a variable to null removes it.
            Environment.SetEnvironmentVariable("TERRALUME_Websites__LayerTest", null);
        }
    }

    [Fact]
    public void Missing_values_take_the_defaults()
    {
        // A configuration without any source, so what comes back is purely what From fills in for
        // missing keys.
        var settings = BuildSettings.From(new ConfigurationBuilder().Build());
        Assert.Equal("", settings.GeolocationUrl);
        Assert.Equal("", settings.AnalyticsKey);
        Assert.Equal(BuildSettings.DefaultProbeUrl, settings.ConnectivityProbeUrl);
        Assert.Empty(settings.Websites);
        Assert.Equal(TimeSpan.FromSeconds(20), settings.WebTimeout);
    }

    [Fact]
    public void A_broken_file_or_value_is_skipped_and_named_while_the_rest_still_counts()
    {
        Write(BuildSettings.ProgramFileName, ProgramJson);
        // The address is complete but the closing braces are missing, so the file as a whole is
        // not valid JSON.
        var user = Write("user.json", """{ "Video": { "PageUrl": "https://video.user/" """); // cut short

        var settings = BuildSettings.Load(["--Web:TimeoutSeconds=soon"], programFolder: _dir, userFile: user);

        // The program file's address stands: nothing is taken from a broken file, not even the
        // part before the break.
        Assert.Equal("https://video.program/", settings.VideoPageUrl);
        Assert.Equal(TimeSpan.FromSeconds(20), settings.WebTimeout);
        // Collection wants exactly two entries in this order, first the file, named by its path,
        // then the value, named by its key.
        Assert.Collection(settings.Problems,
            p => Assert.Contains(user, p),
            p => Assert.Contains("Web:TimeoutSeconds", p));
    }

    /// <summary>
    /// "plain" and "Book" differ in case and both count. "1" is there because Enum.TryParse accepts
    /// bare numbers: a style has to be given by name, so a number is reported and falls back to
    /// Book like any unknown word.
    /// </summary>
    [Theory]
    [InlineData(null, RenderingStyle.Book, false)]
    [InlineData("plain", RenderingStyle.Plain, false)]
    [InlineData("Book", RenderingStyle.Book, false)]
    [InlineData("1", RenderingStyle.Book, true)]
    [InlineData("toon", RenderingStyle.Book, true)]
    public void The_rendering_style_is_book_unless_plain_is_asked_and_an_unknown_one_is_named(string? given, RenderingStyle expected, bool problem)
    {
        // No program file is written in this test, so the style can only come from the argument,
        // and null means that no argument is passed at all.
        var settings = BuildSettings.Load(given is null ? [] : [$"--Rendering:Style={given}"], programFolder: _dir, userFile: Path.Combine(_dir, "none.json"));
        Assert.Equal(expected, settings.RenderingStyle);
        Assert.Equal(problem, settings.Problems.Any(p => p.Contains("Rendering:Style", StringComparison.Ordinal)));
    }

    [Fact]
    public void Describe_lists_the_settings_but_never_the_key()
    {
        Write(BuildSettings.ProgramFileName, ProgramJson);
        // The key on the command line replaces "program-key" from the file, so the text is checked
        // against the value really in force.
        var described = BuildSettings.Load(["--Analytics:Key=sk-live-1234"], programFolder: _dir, userFile: Path.Combine(_dir, "none.json")).Describe();

        Assert.DoesNotContain("sk-live-1234", described);
        Assert.Contains("Analytics:Key=***", described);
        Assert.Contains("Geolocation:Url=\"http://geo.program\"", described);
        Assert.Contains("Websites:CZ=\"https://cz.program/\"", described);
        // The mask and "(not set)" differ, so a reader of the text can tell whether a key is
        // present without seeing it.
        Assert.Contains("Analytics:Key=(not set)", new BuildSettings().Describe());
    }

    [Theory]
    [InlineData(new[] { "--Analytics:Key=sk-live-1234" }, true)]
    [InlineData(new[] { "--analytics:key=sk-live-1234", "--data-dir", "x" }, true)]   // configuration keys ignore case
    [InlineData(new[] { "--Analytics:Url=http://a/report?" }, false)]
    [InlineData(new[] { "--Analytics:Keys=no" }, false)]
    public void A_secret_on_the_command_line_is_named_without_its_value(string[] args, bool warned)
    {
        // The result holds the key in its standard spelling however it was typed:
        // "--analytics:key=..." still gives "Analytics:Key". The whole key must match, so
        // "Analytics:Keys" is not taken for it.
        var secrets = BuildSettings.SecretsOnCommandLine(args);
        Assert.Equal(warned ? ["Analytics:Key"] : [], secrets);
        if (warned)
        {
            var warning = BuildSettings.SecretWarning(secrets[0]);
            Assert.DoesNotContain("sk-live", warning);
            // The warning has to offer the environment variable as the other way to pass the key.
            Assert.Contains("TERRALUME_Analytics__Key", warning);
        }
    }

    [Theory]
    [InlineData("1.5", 1.5, false)]
    [InlineData("0", 3.0, true)]
    [InlineData("1e300", 3.0, true)]
    [InlineData("soon", 3.0, true)]
    public void The_report_budget_is_a_number_of_seconds_up_to_a_minute(string value, double seconds, bool problem)
    {
        // "0" and "1e300" are valid numbers but out of range, so parsing alone is not enough. They
        // end like "soon": the default of 3 seconds and an entry in Problems.
        var settings = BuildSettings.Load(["--Analytics:BudgetSeconds=" + value], programFolder: _dir, userFile: Path.Combine(_dir, "none.json"));
        Assert.Equal(seconds, settings.AnalyticsBudgetSeconds);
        Assert.Equal(problem, settings.Problems.Any(p => p.Contains("Analytics:BudgetSeconds")));
    }

    [Fact]
    public void The_shipped_appsettings_parse_with_empty_hosts_and_no_key()
    {
        // Checked first because an empty key is also the default, so the key check below would
        // hold even without the file.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, BuildSettings.ProgramFileName)));
        var settings = BuildSettings.Load([], userFile: Path.Combine(_dir, "none.json"));
        Assert.Empty(settings.Problems);
        Assert.Equal("", settings.AnalyticsKey);
        Assert.StartsWith("https://", settings.ConnectivityProbeUrl);
    }

    [Theory]
    [InlineData("--Geolocation:Host=x", true)]
    [InlineData("--Websites:CZ=https://a/?b=c", true)]
    [InlineData("--Geolocation:Host", false)] // the provider would swallow the next argument as its value
    [InlineData("--log=file.log", false)]
    [InlineData("--preview", false)]
    [InlineData("-Geolocation:Host=x", false)]
    [InlineData("--=x:y", false)]
    public void Only_section_key_value_arguments_reach_the_configuration(string arg, bool taken) =>
        Assert.Equal(taken, BuildSettings.IsSettingArgument(arg));
}
