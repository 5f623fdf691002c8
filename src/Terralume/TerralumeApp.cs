using System.Reflection;
using Terralume.Creatures.Bestiary;
using Terralume.Frame;
using Terralume.Localisation;
using Terralume.Platform;
using Terralume.Platform.Ar;
using Terralume.Platform.Hosting;
using Terralume.Platform.Rendering;
using Terralume.Platform.Services;

namespace Terralume;

/// <summary>
/// The app as a program sees it: the one door through which a program reaches this assembly. It says where the app
/// starts, which scenes its code opens by name, what to decode and build ahead, how it types the keys it stores, and
/// where its components and pages come from; the program names nothing else of the app.
/// </summary>
public static class TerralumeApp
{
    /// <summary>The assembly whose component classes scene files name.</summary>
    public static Assembly Components => typeof(TerralumeApp).Assembly;

    /// <summary>
    /// The scene a start opens unless told otherwise: the head of the start-up chain. Not a constant, so the program
    /// asks for it rather than keeping a copy of its own.
    /// </summary>
    public static string FirstScene { get; } = "Start";

    /// <summary>The scenes the app's code opens by name (page scenes aside); a build without one of them is broken.</summary>
    public static IReadOnlyList<string> ScenesOpenedByName { get; } = [SceneNames.MainMenu, SceneNames.Menu, SceneNames.ARLoader];

    /// <summary>The menu comes right after the start-up chain: its pictures are decoded from the start.</summary>
    public static PrefetchHint Prefetch { get; } = new([SceneNames.MainMenu]);

    /// <summary>While the menu is up the animals are built, so each page opens without a pause.</summary>
    public static WarmUpHook WarmUp { get; } = new()
    {
        WhileShowing = SceneNames.MainMenu,
        BuildMeshes = async () => (await Bestiary.WarmUp())
            .SelectMany(d => d.Root.SelfAndDescendants()).Select(p => p.Mesh).OfType<Mesh>().ToList(),
        BuildTextures = async () => (await Bestiary.WarmUp()).Select(d => d.Surface?.Texture).OfType<SurfaceTexture>().ToList(),
    };

    /// <summary>
    /// The type the app stores a key with (a page's keys known by their suffix), or null for a key the app's own code
    /// never uses; <see cref="Frame.StoredKeys"/> is where the keys and their types live.
    /// </summary>
    public static SettingType? StoredKeyType(string key) => Frame.StoredKeys.TypeOf(key);

    /// <summary>
    /// The app's texts in the language the menu speaks (from the system language and the stored country, asked at
    /// this call), for the program's own screens; keys are <see cref="TextKeys"/>.
    /// </summary>
    public static AppTexts Texts(Runtime runtime)
    {
        var words = Words.For(runtime);
        return new AppTexts(key => words[key], words.Format);
    }

    /// <summary>The app's English text of a key, for screens drawn before a runtime has a language.</summary>
    public static string EnglishText(string key) => TextCatalogue.For(null).Text(TextCatalogue.English, key);

    /// <summary>The app's texts in English, as the log and the terminal say them.</summary>
    public static AppTexts English { get; } = new(EnglishText, (key, values) => TextCatalogue.Fill(EnglishText(key), values));

    /// <summary>
    /// The keys of the screen shown, for the window's key strip above the desk camera's: the animal's keys in a page
    /// scene (with the flying key where a button answers to it), the way back in the waiting view; null elsewhere.
    /// </summary>
    public static string? ScreenKeys(Runtime runtime) =>
        runtime.FindFirst<Creatures.TouchJoystick>() is not null
            ? Words.For(runtime)[runtime.FindAll<Platform.Ui.Clickable>().Any(c => c.shortcut == FlyShortcut) ? TextKeys.FlyerKeys : TextKeys.AnimalKeys]
        : runtime.FindFirst<Menus.BackToMenu>() is not null ? Words.For(runtime)[TextKeys.LoaderKeys]
        : null;

    /// <summary>Whether the snapshot viewer covers the view: the window then draws no desk hint or key strip over it.</summary>
    public static bool ViewerOpen(Runtime runtime) => runtime.FindFirst<Menus.snapShotLoader>() is { IsOpen: true };

    /// <summary>The key a flyer's take-off button answers to in its scene, which the flyer's key strip names.</summary>
    public const string FlyShortcut = "V";

    /// <summary>The book's pages, read once from the assets folder (a <see cref="ReferenceLibraryException"/> when broken).</summary>
    public static ReferenceImageLibrary LoadPages(string assetsRoot) => ReferenceImageLibrary.Load(assetsRoot);
}
