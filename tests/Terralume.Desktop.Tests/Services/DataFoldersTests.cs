/*
 * Checks which folders DataFolders picks for data, configuration and caches on Linux and macOS,
 * and how caches move out of the data folder. The Resolve methods take the system and a lookup for
 * environment variables as arguments, so the tests answer from Env and leave the real environment
 * alone. Only the moving test touches the disk, in a temporary folder it deletes at the end.
 */
using Terralume.Desktop.Services;

namespace Terralume.Desktop.Tests.Services;

public sealed class DataFoldersTests
{
    /// <summary>
    /// For a name not in the list FirstOrDefault gives an empty tuple whose Value is null, which is
    /// also what an unset variable reads as. A pair passed with a null value therefore counts as
    /// unset too.
    /// </summary>
    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// The last row covers two kinds of unusable value at once: a relative path and an empty string
    /// both lead to the fallback under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/xdg/config", "/xdg/data/terralume", "/xdg/config/terralume")]
    [InlineData(null, null, "/home/rex/.local/share/terralume", "/home/rex/.config/terralume")]
    [InlineData("relative/data", "", "/home/rex/.local/share/terralume", "/home/rex/.config/terralume")] // XDG: relative is invalid
    public void Linux_follows_the_xdg_variables_with_home_fallbacks(string? dataHome, string? configHome, string data, string config)
    {
        if (OperatingSystem.IsWindows()) return; // Unix paths are not fully qualified there
        var env = Env(("HOME", "/home/rex"), ("XDG_DATA_HOME", dataHome!), ("XDG_CONFIG_HOME", configHome!));
        Assert.Equal(data, DataFolders.ResolveData(null, HostOs.Linux, env));
        Assert.Equal(config, DataFolders.ResolveConfig(HostOs.Linux, env));
    }

    [Theory]
    [InlineData("/xdg/cache", null, "/xdg/cache/terralume")]
    [InlineData(null, null, "/home/rex/.cache/terralume")]
    [InlineData("relative/cache", null, "/home/rex/.cache/terralume")]
    [InlineData("/xdg/cache", "/tmp/run", "/tmp/run/cache")]   // a folder given for one run keeps its caches to itself
    public void The_caches_live_in_the_xdg_cache_folder_or_with_a_data_dir_given(string? cacheHome, string? dataDir, string cache)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = Env(("HOME", "/home/rex"), ("XDG_CACHE_HOME", cacheHome!));
        // A given data folder beats XDG_CACHE_HOME and gets a plain "cache" folder inside it:
        // "/tmp/run" becomes "/tmp/run/cache", with no program name added.
        Assert.Equal(cache, DataFolders.ResolveCache(dataDir, HostOs.Linux, env));
    }

    [Fact]
    public void Caches_kept_in_the_data_folder_move_once_and_a_cache_already_in_place_wins()
    {
        var root = Directory.CreateTempSubdirectory("terralume-caches-").FullName;
        try
        {
            string data = Path.Combine(root, "data"), cache = Path.Combine(root, "cache");
            // The image cache exists only in the old place, the page features in both with
            // different text, so the contents read back later tell a moved file from one that was
            // kept.
            Directory.CreateDirectory(Path.Combine(data, DataFolders.ImageCache));
            File.WriteAllText(Path.Combine(data, DataFolders.ImageCache, "a.bin"), "old");
            Directory.CreateDirectory(Path.Combine(data, DataFolders.PageFeatures));
            File.WriteAllText(Path.Combine(data, DataFolders.PageFeatures, "f.bin"), "stale");
            Directory.CreateDirectory(Path.Combine(cache, DataFolders.PageFeatures));
            File.WriteAllText(Path.Combine(cache, DataFolders.PageFeatures, "f.bin"), "current");
            var said = new List<string>();

            DataFolders.MoveOldCaches(data, cache, said.Add);
            DataFolders.MoveOldCaches(data, cache, said.Add);   // the second start finds nothing to move

            Assert.Equal("old", File.ReadAllText(Path.Combine(cache, DataFolders.ImageCache, "a.bin")));
            Assert.Equal("current", File.ReadAllText(Path.Combine(cache, DataFolders.PageFeatures, "f.bin")));
            Assert.False(Directory.Exists(Path.Combine(data, DataFolders.ImageCache)));
            // The stale copy is deleted, not left behind, although nothing was moved from it.
            Assert.False(Directory.Exists(Path.Combine(data, DataFolders.PageFeatures)));
            // One line in all, over two folders and two calls, so a start with nothing to move
            // stays silent.
            Assert.Single(said);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void MacOS_keeps_both_in_application_support()
    {
        if (OperatingSystem.IsWindows()) return;
        // XDG_DATA_HOME is set to show that macOS takes no notice of it.
        var env = Env(("HOME", "/Users/rex"), ("XDG_DATA_HOME", "/ignored"));
        Assert.Equal("/Users/rex/Library/Application Support/Terralume", DataFolders.ResolveData(null, HostOs.MacOS, env));
        Assert.Equal("/Users/rex/Library/Application Support/Terralume", DataFolders.ResolveConfig(HostOs.MacOS, env));
    }

    [Fact]
    public void The_data_dir_option_wins_and_is_made_absolute()
    {
        var env = Env(("HOME", "/home/rex"), ("XDG_DATA_HOME", "/xdg/data"));
        // A relative option is resolved against the current directory, unlike a relative XDG
        // variable, which is dropped.
        Assert.Equal(Path.GetFullPath("run-data"), DataFolders.ResolveData("run-data", HostOs.Linux, env));
        // Without a system and a lookup the real ones apply. The expected path is the same
        // everywhere, because the option decides before either matters.
        Assert.Equal(Path.GetFullPath("run-data"), DataFolders.ResolveData("run-data"));
    }
}
