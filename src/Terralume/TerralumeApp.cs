using System.Reflection;
using Terralume.Creatures.Bestiary;
using Terralume.Frame;
using Terralume.Platform.Ar;
using Terralume.Platform.Hosting;
using Terralume.Platform.Rendering;

namespace Terralume;

/// <summary>
/// The app as a program sees it: the one door through which a program reaches this assembly. It says where the app
/// starts, which scenes its code opens by name, what to decode and build ahead, which keys it stores, and where its
/// components and pages come from; the program names nothing else of the app.
/// </summary>
public static class TerralumeApp
{
    /// <summary>The assembly whose component classes scene files name.</summary>
    public static Assembly Components => typeof(TerralumeApp).Assembly;

    /// <summary>The scene a start opens unless told otherwise: the head of the start-up chain.</summary>
    public const string FirstScene = "Start";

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
    };

    /// <summary>
    /// Every key the app stores under a fixed name, spelled as stored, read off <see cref="Frame.StoredKeys"/> (its
    /// one home); page keys are a page's name joined to one of <see cref="PageKeySuffixes"/>.
    /// </summary>
    public static IReadOnlyList<string> StoredKeys { get; } = KeyConstants().Where(f => !f.Name.EndsWith("Suffix", StringComparison.Ordinal))
        .Select(f => (string)f.GetRawConstantValue()!).ToList();

    /// <summary>The suffixes of a page's keys ("timer" in "Triceratopstimer").</summary>
    public static IReadOnlyList<string> PageKeySuffixes { get; } = KeyConstants().Where(f => f.Name.EndsWith("Suffix", StringComparison.Ordinal))
        .Select(f => (string)f.GetRawConstantValue()!).ToList();

    static IEnumerable<FieldInfo> KeyConstants() =>
        typeof(Frame.StoredKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string));

    /// <summary>The book's pages, read once from the assets folder (a <see cref="ReferenceLibraryException"/> when broken).</summary>
    public static ReferenceImageLibrary LoadPages(string assetsRoot) => ReferenceImageLibrary.Load(assetsRoot);
}
