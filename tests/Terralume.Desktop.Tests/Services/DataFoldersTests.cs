/*
 * Checks where data and configuration folders land on Linux and macOS, and that an explicit data
 * folder overrides both variables and defaults. The operating system and the variable lookup are
 * passed in as arguments, so the rules can be tested without changing the process environment.
 */
using Terralume.Desktop.Services;

namespace Terralume.Desktop.Tests.Services;

public sealed class DataFoldersTests
{
    /// <summary>
    /// A name that is not listed yields the default tuple, whose Value is null, just as an unset
    /// variable would.
    /// </summary>
    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData("/xdg/data", "/xdg/config", "/xdg/data/terralume", "/xdg/config/terralume")]
    [InlineData(null, null, "/home/rex/.local/share/terralume", "/home/rex/.config/terralume")]
    [InlineData("relative/data", "", "/home/rex/.local/share/terralume", "/home/rex/.config/terralume")] // XDG: relative is invalid
    public void Linux_follows_the_xdg_variables_with_home_fallbacks(string? dataHome, string? configHome, string data, string config)
    {
        if (OperatingSystem.IsWindows()) return; // Unix paths are not fully qualified there
        // A null row value passes through the lookup unchanged and so counts as unset; the empty
        // string must fall back to HOME as well.
        var env = Env(("HOME", "/home/rex"), ("XDG_DATA_HOME", dataHome!), ("XDG_CONFIG_HOME", configHome!));
        Assert.Equal(data, DataFolders.ResolveData(null, HostOs.Linux, env));
        Assert.Equal(config, DataFolders.ResolveConfig(HostOs.Linux, env));
    }

    [Fact]
    public void MacOS_keeps_both_in_application_support()
    {
        if (OperatingSystem.IsWindows()) return;
        // The XDG variable is set to show that macOS disregards it.
        var env = Env(("HOME", "/Users/rex"), ("XDG_DATA_HOME", "/ignored"));
        Assert.Equal("/Users/rex/Library/Application Support/Terralume", DataFolders.ResolveData(null, HostOs.MacOS, env));
        Assert.Equal("/Users/rex/Library/Application Support/Terralume", DataFolders.ResolveConfig(HostOs.MacOS, env));
    }

    [Fact]
    public void The_data_dir_option_wins_and_is_made_absolute()
    {
        var env = Env(("HOME", "/home/rex"), ("XDG_DATA_HOME", "/xdg/data"));
        // The relative option is resolved against the current directory and beats the
        // XDG_DATA_HOME given above.
        Assert.Equal(Path.GetFullPath("run-data"), DataFolders.ResolveData("run-data", HostOs.Linux, env));
        Assert.Equal(Path.GetFullPath("run-data"), DataFolders.ResolveData("run-data"));
    }
}
