using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Localisation;

/// <summary>
/// Puts the catalogue's text for <see cref="key"/> in the language of the menu into the label on the same object (or,
/// for a text field, into its placeholder), at creation, so not one frame shows another language.
/// </summary>
public sealed class LocalisedText : Component
{
    public string key = "";

    protected override void OnCreated()
    {
        if (key.Length == 0) return;
        var text = Words.For(Runtime)[key];
        if (GetComponent<Label>() is { } label) label.text = text;
        else if (GetComponent<TextField>() is { } field) field.placeholder = text;
        else Log.Error($"LocalisedText on {Object.Name}: no label or text field to put \"{key}\" in");
    }
}
