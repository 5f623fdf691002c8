/*
 * Checks how AtlasLibrary finds atlases by resource path, and what it reads and logs while doing
 * so. Each test builds its own Assets from (path, JSON) pairs; its read delegate serves an
 * in-memory dictionary and notes the requested path, so a test can compare returned atlases by
 * identity and count reads. The library keeps what it has loaded or refused, so the order of calls
 * within a test matters: a later lookup may be answered by an earlier one.
 */
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Ui;

public sealed class AtlasPathTests
{
    /// <summary>
    /// Sd and Hd describe the same sprite: 340x132 pixels at pixelScale 2 equals 170x66 at the
    /// default scale. The differing widths let a test tell which atlas answered.
    /// </summary>
    const string Sd = """{"image": "GUI/SD/menu.png", "sprites": {"play": {"rect": [0, 0, 170, 66]}}}""";
    const string Hd = """{"image": "GUI/HD/menu.png", "pixelScale": 2, "sprites": {"play": {"rect": [0, 0, 340, 132]}}}""";

    sealed class Assets
    {
        /// <summary>
        /// Ordinal keys, so a path is found only when its case and slashes match exactly.
        /// </summary>
        public readonly Dictionary<string, string> Files = new(StringComparer.Ordinal);
        public readonly List<string> Reads = new();
        public readonly MemoryLog Log = new();
        public readonly AtlasLibrary Library;

        public Assets(params (string Path, string Json)[] files)
        {
            // The indexer overwrites, so a path given twice keeps its last JSON instead of
            // throwing.
            foreach (var (path, json) in files) Files[path] = json;
            Library = new AtlasLibrary(path =>
            {
                // Noted before the lookup, so a request for an absent file counts as a read too.
                Reads.Add(path);
                // Null is how the library learns that a file does not exist; the delegate never
                // throws for it.
                return Files.GetValueOrDefault(path);
            }, Log);
        }
    }

    [Fact]
    public void A_resource_path_reads_its_json_file_once_and_names_the_atlas_by_the_path()
    {
        var assets = new Assets(("GUI/HD/menu.json", Hd), ("GUI/SD/menu.json", Sd));
        var hd = assets.Library.GetByPath("GUI/HD/menu");
        Assert.NotNull(hd);
        Assert.Equal(("GUI/HD/menu", "GUI/HD/menu.png", 2f), (hd.Name, hd.Image, hd.PixelScale));
        Assert.Same(hd, assets.Library.GetByPath("GUI/HD/menu"));
        // One read after two lookups shows the second came from memory. This must be checked
        // before the SD lookup below, which adds a read of its own.
        Assert.Equal(["GUI/HD/menu.json"], assets.Reads);
        Assert.NotSame(hd, assets.Library.GetByPath("GUI/SD/menu"));
        Assert.Empty(assets.Log.Lines);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("GUI//menu")]
    [InlineData("GUI\\HD\\menu")]
    [InlineData("C:/GUI/menu")]
    [InlineData("GUI/HD/")]
    [InlineData("")]
    public void Unsafe_paths_are_refused_without_reading_anything(string path)
    {
        var assets = new Assets(("GUI/HD/menu.json", Hd));
        Assert.Null(assets.Library.GetByPath(path));
        // Asked twice so that the single error below proves a refusal is logged once per path, not
        // once per call.
        Assert.Null(assets.Library.GetByPath(path));
        Assert.Empty(assets.Reads);
        Assert.Single(assets.Log.Errors);
    }

    [Fact]
    public void A_missing_file_is_null_without_a_message_and_a_file_that_is_no_atlas_is_null_and_logged_once()
    {
        // The first file is valid JSON with a key no atlas has; the second stops after a comma, so
        // it fails as JSON.
        var assets = new Assets(("GUI/HD/scene.json", """{"objects": []}"""), ("GUI/HD/broken.json", """{"image": "a.png","""));
        Assert.Null(assets.Library.GetByPath("GUI/HD/nowhere"));
        Assert.Empty(assets.Log.Lines);

        Assert.Null(assets.Library.GetByPath("GUI/HD/scene"));
        Assert.Null(assets.Library.GetByPath("GUI/HD/scene"));
        Assert.Null(assets.Library.GetByPath("GUI/HD/broken"));
        // Three calls but two errors: the repeated request for the scene file adds none.
        Assert.Equal(2, assets.Log.Errors.Count);
        // The message points at the real file, not at the atlases folder.
        Assert.Contains(assets.Log.Errors, e => e.Contains("GUI/HD/scene.json at $.objects") && !e.Contains("atlases/"));
        // One read each for nowhere, scene and broken; a failed file is remembered and not read
        // again.
        Assert.Equal(3, assets.Reads.Count);
    }

    [Fact]
    public void A_path_into_the_atlases_folder_is_the_same_atlas_as_its_name()
    {
        var assets = new Assets(("atlases/menu.json", """{"replacement": "menu_sd"}"""), ("atlases/menu_sd.json", Sd));
        var byPath = assets.Library.GetByPath("atlases/menu");
        Assert.Same(assets.Library.Get("menu"), byPath);
        // Null clears the forwarding. The next line sees it through the path, which proves both
        // routes reach one entry.
        Assert.True(assets.Library.SetReplacement("menu", null));
        Assert.Null(assets.Library.GetByPath("atlases/menu")!.Replacement);
        var made = new Atlas("menu", "", []);
        // Add takes over the name from the atlas loaded earlier, and the path lookup must follow
        // it.
        assets.Library.Add(made);
        Assert.Same(made, assets.Library.GetByPath("atlases/menu"));

        // Missing there: quiet by path, still reported when a widget asks by name.
        Assert.Null(assets.Library.GetByPath("atlases/gone"));
        // Has to come before the lookup by name, which does log the missing file.
        Assert.Empty(assets.Log.Lines);
        Assert.Null(assets.Library.Get("gone"));
        Assert.Contains(assets.Log.Errors, e => e.Contains("atlas 'gone' not found (atlases/gone.json)"));
    }

    [Fact]
    public void A_forwarding_atlas_may_name_a_path_as_its_replacement()
    {
        var assets = new Assets(("atlases/menu.json", """{"replacement": "GUI/HD/menu"}"""), ("GUI/HD/menu.json", Hd), ("GUI/SD/menu.json", Sd));
        var menu = assets.Library.Get("menu")!;
        Assert.Same(assets.Library.GetByPath("GUI/HD/menu"), menu.Replacement);
        // The lookup follows the replacement: owner is the atlas that holds the sprite, not menu
        // itself. The width stays 340, in image pixels, not divided by pixelScale.
        Assert.True(menu.TryGetSprite("play", out var sprite, out var owner));
        Assert.Equal(("GUI/HD/menu.png", 340f), (owner.Image, sprite.Rect.Width));

        Assert.True(assets.Library.SetReplacement("menu", "GUI/SD/menu"));
        Assert.Equal("GUI/SD/menu", menu.Resolved.Name);
        Assert.Empty(assets.Log.Lines);

        // A replacement path that leads nowhere is refused, logged, and the current one stays.
        Assert.False(assets.Library.SetReplacement("menu", "GUI/XL/menu"));
        // Still the SD atlas set above, so the failed call neither cleared the link nor went back
        // to HD.
        Assert.Equal("GUI/SD/menu", menu.Resolved.Name);
        Assert.Contains(assets.Log.Errors, e => e.Contains("replacement 'GUI/XL/menu' not found"));
    }

    [Fact]
    public void Path_atlases_that_name_each_other_stop_at_the_loop_check()
    {
        var assets = new Assets(("GUI/A/menu.json", """{"replacement": "GUI/B/menu"}"""), ("GUI/B/menu.json", """{"replacement": "GUI/A/menu"}"""));
        var a = assets.Library.GetByPath("GUI/A/menu")!;
        // B loads while A is being linked and takes A; A's own link would then close the circle and is refused.
        Assert.Same(a, assets.Library.GetByPath("GUI/B/menu")!.Replacement);
        Assert.Null(a.Replacement);
        Assert.Contains(assets.Log.Errors, e => e.Contains("loop"));
    }
}
