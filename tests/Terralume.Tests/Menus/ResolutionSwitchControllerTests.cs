/*
 * Checks how the resolution switch points the widgets' reference atlas at low or high resolution
 * art, and that the shipped art fits that scheme. Start builds a scene with one switch and one
 * sprite, sets the device's screen before the scene starts, and returns a Menu through which tests
 * read the chosen replacement and the image really drawn. By default the atlases come from the
 * small in-memory Art table; with shipped set they come from the assets folder. The later tests
 * read that folder directly and compare the two sheets with each other and with the sprite names
 * the menus ask for.
 */
using Terralume.Menus;
using Terralume.Platform.Tests;
using Terralume.Platform.Ui;

namespace Terralume.Tests.Menus;

public sealed class ResolutionSwitchControllerTests
{
    // The reference names the high-resolution art as its own default, as the shipped menu atlas does,
    // so a switch that did nothing would still show art and the tests can tell the two apart.
    static readonly Dictionary<string, string> Art = new(StringComparer.Ordinal)
    {
        ["atlases/menu.json"] = """{"replacement": "GUI/HD/menu"}""",
        ["GUI/SD/menu.json"] = """{"image": "GUI/SD/menu.png", "sprites": {"playEng": {"rect": [0, 0, 170, 66]}}}""",
        ["GUI/HD/menu.json"] = """{"image": "GUI/HD/menu.png", "pixelScale": 2, "sprites": {"playEng": {"rect": [0, 0, 340, 132]}}}""",
    };

    /// <summary>
    /// Both properties are worked out anew at each read, so a test can run more frames and ask
    /// again.
    /// </summary>
    sealed record Menu(TestHost Host, UiSystem Ui)
    {
        public Atlas Reference => Ui.Atlases.Get("menu")!;
        /// <summary>
        /// Null when the Play widget draws nothing; more than one draw item for it throws, since
        /// the scene holds just one sprite.
        /// </summary>
        public string? Drawn => Ui.BuildDrawList().SingleOrDefault(i => i.Owner?.Name == "Play")?.Image;
    }

    /// <param name="shipped">Read the art the tool generated into the assets folder instead of the small files above.</param>
    static Menu Start(int width, int height = 720, bool editor = false, string fields = "", Dictionary<string, string>? more = null,
        bool shipped = false, string sprite = "playEng")
    {
        // Works on a copy, because Art is shared by all the tests; an entry in more replaces the
        // one with the same path.
        var files = new Dictionary<string, string>(Art, StringComparer.Ordinal);
        foreach (var (path, json) in more ?? []) files[path] = json;
        var host = new TestHost(typeof(ResolutionSwitchController).Assembly);
        (host.Device.ScreenWidth, host.Device.ScreenHeight, host.Device.IsEditor) = (width, height, editor);
        // A path missing from the table comes back as null, which is how a test makes an atlas
        // that does not exist.
        var ui = new UiSystem(host.Runtime, shipped
            ? AtlasLibrary.FromFolder(Assets, host.Log)
            : new AtlasLibrary(path => files.GetValueOrDefault(path), host.Log));
        host.Runtime.AddSystem(ui);
        // The extra fields are spliced in after HDAtlasName, so the text must begin with a comma.
        // A key given again there, such as SDAtlasName, is expected to override the earlier one.
        host.Scene("mainMenu", $$$"""
            {"objects": [
              {"name": "Switch", "components": [{"type": "ResolutionSwitchController",
                "fields": {"ReferenceAtlas": "menu", "SDAtlasName": "menu", "HDAtlasName": "menu"{{{fields}}}}}]},
              {"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [
                {"name": "Play", "components": [{"type": "SpriteWidget", "fields": {"atlas": "menu", "sprite": "{{{sprite}}}", "size": [340, 132]}}]}]}
            ]}
            """).Start("mainMenu");
        return new Menu(host, ui);
    }

    /// <summary>
    /// The cut-off itself still counts as low resolution: 480 takes SD and 481 takes HD, and with a
    /// cut-off of 1000 the change falls between 1000 and 1001.
    /// </summary>
    [Theory]
    [InlineData(480, 320, "", "GUI/SD/menu")]
    [InlineData(481, 320, "", "GUI/HD/menu")]
    [InlineData(2560, 1440, "", "GUI/HD/menu")]
    // The width decides, not the height: the same phone in portrait and in landscape.
    [InlineData(480, 854, "", "GUI/SD/menu")]
    [InlineData(854, 480, "", "GUI/HD/menu")]
    // A cut-off from the scene; the two held cut-offs change nothing.
    [InlineData(1000, 720, """, "SDResolutionCutOff": 1000""", "GUI/SD/menu")]
    [InlineData(1001, 720, """, "SDResolutionCutOff": 1000, "HDResolutionCutOff": 4000, "SHDResolutionCutOff": 8000""", "GUI/HD/menu")]
    public void The_screen_width_picks_the_low_or_high_resolution_atlas_for_every_widget(int width, int height, string fields, string chosen)
    {
        var menu = Start(width, height, fields: fields);
        Assert.Equal(chosen, menu.Reference.Replacement?.Name);
        Assert.Equal(chosen + ".png", menu.Drawn);
        Assert.Empty(menu.Host.Log.Errors);
    }

    [Fact]
    public void The_atlas_names_from_the_scene_complete_the_path()
    {
        var small = new Dictionary<string, string>
        {
            ["GUI/SD/menu_small.json"] = """{"image": "GUI/SD/menu_small.png", "sprites": {"playEng": {"rect": [0, 0, 10, 10]}}}""",
        };
        // A width of 400 selects the low resolution side, so only SDAtlasName may matter; the SHD
        // name leads to no atlas and must go unnoticed.
        var menu = Start(400, fields: """, "SDAtlasName": "menu_small", "SHDAtlasName": "nowhere" """, more: small);
        Assert.Equal("GUI/SD/menu_small.png", menu.Drawn);
    }

    [Theory]
    [InlineData(true, true, "GUI/HD/menu")]     // in the editor the switch stands aside: the reference keeps its own default
    [InlineData(true, false, "GUI/SD/menu")]    // unless the scene turned that off
    [InlineData(false, true, "GUI/SD/menu")]
    public void Inside_the_editor_it_does_nothing_while_disableInEditor_is_set(bool editor, bool disable, string chosen)
    {
        // The width of 480 would pick the SD art, so seeing HD can only mean that the switch left
        // the reference alone. The flag is written out in each case, so the field's default is not
        // tested here.
        var menu = Start(480, editor: editor, fields: $$""", "disableInEditor": {{(disable ? "true" : "false")}}""");
        Assert.Equal(chosen, menu.Reference.Replacement?.Name);
    }

    [Fact]
    public void A_missing_atlas_leaves_the_reference_without_a_replacement_and_writes_no_message()
    {
        var menu = Start(480, fields: """, "SDAtlasName": "nowhere" """);
        // The reference had the HD art as its default, so null shows that the switch really
        // overwrote it with the failed lookup.
        Assert.Null(menu.Reference.Replacement);
        Assert.Equal(["scene 'mainMenu' loaded"], menu.Host.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void The_choice_is_made_once_and_a_turned_screen_keeps_it()
    {
        // Starts at 480 and then turns to 854, a width that would take the HD art if the switch
        // looked again.
        var menu = Start(480, 854);
        (menu.Host.Device.ScreenWidth, menu.Host.Device.ScreenHeight) = (854, 480);
        menu.Host.Frames(3);
        Assert.Equal("GUI/SD/menu.png", menu.Drawn);
    }

    // The sprite names the language controller asks for: five buttons per language, and Portuguese's three
    // try-the-app pictures (Brazil, Portugal, every other country, the last spelt as the controller spells it).
    static readonly string[] Suffixes =
        ["Eng", "Ita", "Fr", "Turk", "Kor", "Spa", "Fin", "Dutch", "Jap", "Czech", "Slov", "Thai", "Mal", "Dan", "Ger", "Tw", "CN", "Por", "Nor", "GR"];
    /// <summary>
    /// Joins each verb to each suffix, getEng to playGR: 20 suffixes by 5 verbs plus the two extra
    /// pictures make 102 names. Suffixes must stay declared above this field, because static
    /// initialisers run in textual order.
    /// </summary>
    static readonly string[] ButtonSprites =
        [.. Suffixes.SelectMany(s => new[] { "get", "buy", "how", "try", "play" }.Select(b => b + s)), "tryPortugal", "tryPortgual"];
    static readonly string[] BarSprites =
        ["home", "reset", "snapshot", "save", "email", "joystickBase", "joystickKnob", "crateOn", "crateOff", "flyOn", "flyOff",
         "bite", "roar", "viewerFrame", "viewerClose"];

    static string Assets => Path.Combine(RepoRoot(), "assets");

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Reads the size from the file's head without decoding the picture. A PNG has an 8-byte
    /// signature, a 4-byte chunk length and the type IHDR at bytes 12 to 15, then width at 16 and
    /// height at 20, both big-endian. A file shorter than 24 bytes throws.
    /// </summary>
    static (int Width, int Height) PngSize(string assetPath)
    {
        var head = File.ReadAllBytes(Path.Combine(Assets, assetPath)).AsSpan(0, 24);
        Assert.True(head[12..16].SequenceEqual("IHDR"u8), assetPath + " is not a PNG");
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("menuBackdrop")]
    public void The_shipped_art_has_the_same_sprites_at_both_resolutions_at_twice_the_pixels(string name)
    {
        var library = AtlasLibrary.FromFolder(Assets);
        var sd = library.GetByPath("GUI/SD/" + name);
        var hd = library.GetByPath("GUI/HD/" + name);
        Assert.NotNull(sd);
        Assert.NotNull(hd);
        // Twice the pixels at a pixel scale of 2 give the same size on screen, so a widget's
        // layout does not depend on the sheet chosen.
        Assert.Equal((1f, 2f), (sd.PixelScale, hd.PixelScale));
        // Sorted because the order of names in the files does not matter. Equal name sets also
        // make the lookup by name in the loop below certain to succeed.
        Assert.Equal(sd.Sprites.Keys.Order(StringComparer.Ordinal), hd.Sprites.Keys.Order(StringComparer.Ordinal));
        var (sw, sh) = PngSize(sd.Image);
        var (hw, hh) = PngSize(hd.Image);
        Assert.Equal((sw * 2, sh * 2), (hw, hh));
        foreach (var (sprite, low) in sd.Sprites)
        {
            var high = hd.Sprites[sprite];
            // Position doubles along with size: a low rectangle of 10, 20, 170, 66 must be 20, 40,
            // 340, 132 in the high sheet.
            Assert.Equal(new UiRect(low.Rect.X * 2, low.Rect.Y * 2, low.Rect.Width * 2, low.Rect.Height * 2), high.Rect);
            Assert.Equal(low.Border.Scaled(2, 2), high.Border);
            // Only the low sheet is measured; the high one follows, as its rectangles and its
            // image are both exactly doubled.
            Assert.True(low.Rect.X + low.Rect.Width <= sw && low.Rect.Y + low.Rect.Height <= sh, $"{sprite} lies outside {sd.Image}");
        }
        // The widgets' atlas draws nothing itself and shows the high-resolution art until a switch says otherwise.
        var reference = library.Get(name);
        Assert.NotNull(reference);
        Assert.Equal(("", 0), (reference.Image, reference.Sprites.Count));
        // Asks for the same instance, so the library must hand out one shared atlas per path
        // instead of loading a second copy.
        Assert.Same(hd, reference.Replacement);
    }

    [Fact]
    public void The_shipped_menu_art_has_every_sprite_the_menus_name_and_a_backdrop_as_big_as_the_screen()
    {
        var library = AtlasLibrary.FromFolder(Assets);
        var menu = library.GetByPath("GUI/SD/menu")!;
        // Looking in the SD sheet is enough, because the test above holds the HD sheet to the same
        // names. The missing ones are collected so that a failure lists them together.
        var missing = ButtonSprites.Concat(BarSprites).Where(s => !menu.Sprites.ContainsKey(s)).ToList();
        Assert.Empty(missing);
        Assert.False(menu.Sprites["viewerFrame"].Border.IsZero);

        var backdrop = library.GetByPath("GUI/HD/menuBackdrop")!.Sprites["backdrop"].Rect;
        Assert.True(backdrop is { Width: >= 1280, Height: >= 720 }, $"backdrop is {backdrop.Width}x{backdrop.Height}");
    }

    /// <summary>
    /// Repeats the 480 and 481 boundary with the real sheets, so a mismatch between the switch's
    /// paths and the shipped files shows up here.
    /// </summary>
    [Theory]
    [InlineData(480, "tryPortgual", "GUI/SD/menu.png")]
    [InlineData(481, "tryPortugal", "GUI/HD/menu.png")]
    [InlineData(1920, "playThai", "GUI/HD/menu.png")]
    public void With_the_shipped_art_the_switch_draws_the_language_buttons_from_the_chosen_sheet(int width, string sprite, string image)
    {
        var menu = Start(width, shipped: true, sprite: sprite);
        Assert.Equal(image, menu.Drawn);
        Assert.Empty(menu.Host.Log.Errors);
    }
}
