/*
 * Runs languageController in a small menu scene and checks which pictures and texts a device
 * language and a stored country lead to. Menu sets both values on a CountryHost before it starts
 * the scene, so they are in place when the controller runs. Sprites then reads the result off the
 * five buttons, while the texts are read off the controller or an open alert. Two tests need no
 * scene: they compare the built-in texts and the text resource files directly.
 */
using Terralume.Frame;
using Terralume.Localisation;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Ui;
using Terralume.Tests.Country;

namespace Terralume.Tests.Localisation;

public sealed class languageControllerTests
{
    static readonly string RepoAssets = FindAssets();

    /// <summary>
    /// Climbs from the folder the tests run in to the first one holding the solution file. If there
    /// is none, the throw happens while RepoAssets is being set and fails the tests that use it.
    /// </summary>
    static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>The menu's object with the controller, the menu itself, and the five buttons.</summary>
    const string MenuScene = """
        {"objects": [
          {"name": "Menu", "components": [
            {"type": "languageController", "fields": {"getTheBook": {"object": "Canvas/Get"}, "buyTheBook": {"object": "Canvas/Buy"},
              "HowTo": {"object": "Canvas/How"}, "TryTheApp": {"object": "Canvas/Try"}, "play": {"object": "Canvas/Play"}}},
            {"type": "menuController", "order": 10}]},
          {"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [
            {"name": "Get", "components": [{"type": "Button", "fields": {"sprite": "getEng"}}]},
            {"name": "Buy", "components": [{"type": "Button", "fields": {"sprite": "buyEng"}}]},
            {"name": "How", "components": [{"type": "Button", "fields": {"sprite": "howEng"}}]},
            {"name": "Try", "components": [{"type": "Button", "fields": {"sprite": "tryEng"}}]},
            {"name": "Play", "components": [{"type": "Button", "fields": {"sprite": "playEng"}}]}]}
        ]}
        """;

    /// <summary>
    /// A null country leaves the setting unwritten, whereas an empty string is stored as it is.
    /// Passing assets replaces the repository's folder, which lets a test take resources away.
    /// </summary>
    static (CountryHost Host, languageController Controller) Menu(string language, string? country, string? assets = null)
    {
        var host = new CountryHost(assets ?? RepoAssets);
        host.Device.SystemLanguage = language;
        if (country is not null) host.Settings.SetString(StoredKeys.CountryCode, country);
        host.Scene("mainMenu", MenuScene).Start("mainMenu");
        return (host, host.Runtime.FindFirst<languageController>()!);
    }

    /// <summary>
    /// Gives the sprites in the order get, buy, how, try, play, which the expected array must
    /// match. The scene starts every button on its English picture, so any other name is the
    /// controller's doing.
    /// </summary>
    static string[] Sprites(CountryHost host) =>
        new[] { "Get", "Buy", "How", "Try", "Play" }.Select(n => host.Runtime.AllObjects().First(o => o.Name == n).GetComponent<Button>()!.sprite).ToArray();

    /// <summary>
    /// MY moves Danish, German, Greek, Hungarian and ChineseSimplified to the Malay row, while
    /// Korean, Thai and others keep their own: Danish with MY expects getMal, buyMal, howMal,
    /// tryMal and playMal. The try sprite is passed whole because the suffix does not settle it:
    /// Portuguese uses Por for the other four, but its try picture is tryPor for BR, tryPortugal
    /// for PT and tryPortgual for other countries or none.
    /// </summary>
    [Theory]
    [InlineData("English", "MY", "Eng", "tryEng", "Page saved")]
    [InlineData("English", "BR", "Eng", "tryEng", "Page saved")]
    [InlineData("Italian", "MY", "Ita", "tryIta", "Pagina salvata")]
    [InlineData("French", "", "Fr", "tryFr", "Page sauvegardée")]
    [InlineData("Turkish", "", "Turk", "tryTurk", "Kaydedilmiş Sayfa")]
    [InlineData("Korean", "MY", "Kor", "tryKor", "페이지 저장됨")]
    [InlineData("Spanish", "MY", "Spa", "trySpa", "Página Guardada")]
    [InlineData("Finnish", "", "Fin", "tryFin", "Sivu tallennettu")]
    [InlineData("Dutch", "MY", "Dutch", "tryDutch", "Pagina opgeslagen")]
    [InlineData("Japanese", "", "Jap", "tryJap", "ページを保存しました")]
    [InlineData("Czech", "", "Czech", "tryCzech", "Uložená stránka")]
    [InlineData("Slovak", "MY", "Slov", "trySlov", "Uložená stránka")]
    [InlineData("Thai", "MY", "Thai", "tryThai", "บันทึกหน้าแล้ว")]
    [InlineData("Indonesian", "FR", "Mal", "tryMal", "Halaman Disimpan")]
    [InlineData("Danish", "", "Dan", "tryDan", "Siden er gemt")]
    [InlineData("Danish", "MY", "Mal", "tryMal", "Halaman Disimpan")]
    [InlineData("German", "", "Ger", "tryGer", "Seite gespeichert")]
    [InlineData("German", "MY", "Mal", "tryMal", "Halaman Disimpan")]
    [InlineData("ChineseTraditional", "", "Tw", "tryTw", "頁面已儲存")]
    [InlineData("ChineseSimplified", "", "CN", "tryCN", "页面已保存")]
    [InlineData("ChineseSimplified", "MY", "Mal", "tryMal", "Halaman Disimpan")]
    [InlineData("Portuguese", "BR", "Por", "tryPor", "Página salva")]
    [InlineData("Portuguese", "PT", "Por", "tryPortugal", "Página guardada")]
    [InlineData("Portuguese", "", "Por", "tryPortgual", "Página guardada")]
    [InlineData("Portuguese", "AO", "Por", "tryPortgual", "Página guardada")]
    [InlineData("Norwegian", "", "Nor", "tryNor", "Siden er lagret")]
    [InlineData("Greek", "", "GR", "tryGR", "Αποθηκευμένη Σελίδα")]
    [InlineData("Greek", "MY", "Mal", "tryMal", "Halaman Disimpan")]
    [InlineData("Hungarian", "HU", "Eng", "tryEng", "Page saved")]
    [InlineData("Polish", "", "Eng", "tryEng", "Page saved")]
    [InlineData("Hungarian", "MY", "Mal", "tryMal", "Halaman Disimpan")]
    [InlineData("Chinese", "", "Eng", "tryEng", "Page saved")]
    [InlineData("Unknown", "", "Eng", "tryEng", "Page saved")]
    public void The_language_and_the_country_choose_the_row(string language, string country, string suffix, string trySprite, string pageSaved)
    {
        var (host, controller) = Menu(language, country);
        Assert.Equal(["get" + suffix, "buy" + suffix, "how" + suffix, trySprite, "play" + suffix], Sprites(host));
        Assert.Equal(pageSaved, controller.pageSaved);
        Assert.Equal(country, controller.country);
        // A missing text resource is logged as an error, so an empty log also shows that the rows
        // read from files found theirs.
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Czech_and_Slovak_share_two_titles_and_each_closes_in_its_own_word()
    {
        var czech = BuiltInTexts.Czech;
        var slovak = BuiltInTexts.Slovak;
        Assert.Equal((czech.PageSaved, czech.Error), (slovak.PageSaved, slovak.Error));
        // Equality alone would still hold if both languages changed together, so the shared titles
        // are pinned to their words as well.
        Assert.Equal(("Uložená stránka", "Chyba!"), (czech.PageSaved, czech.Error));
        // "Zavrieť" is Slovak; a Czech button says "Zavřít".
        Assert.Equal(("Zavřít", "Zavrieť"), (czech.Dismiss, slovak.Dismiss));
        Assert.NotEqual(czech.SamplePage, slovak.SamplePage);
        Assert.NotEqual(czech.InternetError, slovak.InternetError);
    }

    [Theory]
    [InlineData("KR")]
    [InlineData("JP")]
    [InlineData("TH")]
    [InlineData("TW")]
    [InlineData("CN")]
    public void Every_text_resource_is_there_on_one_line_and_translated(string folder)
    {
        var english = BuiltInTexts.English;
        string[] englishTexts = [english.PageSaved, english.SamplePage, english.Error, english.InternetError, english.Dismiss];
        foreach (var path in languageController.ResourcePaths(folder))
        {
            var file = Path.Combine(RepoAssets, TextResources.Folder, path + TextResources.Extension);
            Assert.True(File.Exists(file), file);
            // Newlines at the end are dropped first, so only one inside the text breaks the
            // one-line rule.
            var text = File.ReadAllText(file).TrimEnd('\n');
            Assert.False(string.IsNullOrWhiteSpace(text), path);
            Assert.DoesNotContain('\n', text);
            // Compares with all five English texts, so an English text saved under another
            // resource's name is caught too.
            Assert.DoesNotContain(text, englishTexts);
            Assert.True(text.Any(c => c >= 0x0E00), path);   // written in the language's own script
        }
    }

    [Fact]
    public void The_menu_shows_the_chosen_texts_in_its_dialogs()
    {
        var (host, _) = Menu("Korean", "KR");
        // The failing reply must be scripted before OnBuy sends its probe. The pump and the frame
        // then run before the alert is read.
        host.Web.Respond(Terralume.Menus.menuController.DefaultProbeUrl, ScriptedResponse.Failure("connection failed: offline"));
        host.Runtime.FindFirst<Terralume.Menus.menuController>()!.OnBuy();
        host.Web.Pump();
        host.Frame();
        var alert = host.Runtime.Dialogs.CurrentAlert!;
        Assert.Equal(("오류!", "인터넷 연결을 확인해 주세요.", "닫기"), (alert.Title, alert.Message, alert.Button));
    }

    [Fact]
    public void A_missing_text_resource_leaves_that_text_in_English_and_says_so()
    {
        var assets = Directory.CreateTempSubdirectory("terralume-texts-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "texts", "JP"));
            // The byte order mark and the Windows line ending are there on purpose: neither may
            // reach the text shown.
            File.WriteAllText(Path.Combine(assets, "texts", "JP", "errorjp.txt"), "\uFEFFエラー！\r\n");
            var (host, controller) = Menu("Japanese", "", assets);
            Assert.Equal("エラー！", controller.error);
            Assert.Equal(BuiltInTexts.English.Dismiss, controller.dismiss);
            Assert.Equal(BuiltInTexts.English.SamplePage, controller.samplePage);
            // Five texts are wanted and one file was written, which leaves four to be reported,
            // one error each.
            Assert.Equal(4, host.Log.Errors.Count(e => e.Contains("is missing; using the English text")));
            Assert.Contains(host.Log.Errors, e => e.Contains("\"JP/dismissjp\""));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}
