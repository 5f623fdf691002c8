namespace Terralume.Platform.Hosting;

/// <summary>
/// Texts by key in one language, as an app hands them to its program for the program's own screens (a permission
/// prompt, an alert, a hint over the camera view): the app words them, the program draws them. A text may hold
/// {name} places that <see cref="Format"/> fills.
/// </summary>
public sealed class AppTexts(Func<string, string> text, Func<string, (string Name, string Value)[], string> format)
{
    public string this[string key] => text(key);

    /// <summary>The text of a key with its {name} places filled in.</summary>
    public string Format(string key, params (string Name, string Value)[] values) => format(key, values);
}
