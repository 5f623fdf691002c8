using Microsoft.Extensions.Logging;
using Terralume.Frame;
using Terralume.Platform;
using Terralume.Platform.Services;

namespace Terralume.Localisation;

/// <summary>
/// The app's texts in the language the menu speaks: the row that <see cref="languageController.Choose"/> picks from the
/// system language and the stored country, so every screen follows the same choice as the menu's buttons (a stored
/// "MY" gives Malay, "BR" Brazilian Portuguese). Asked again at each use, a country found during this start takes
/// effect on the screens that follow.
///
/// The five dialog texts of the language table (<see cref="Dialog"/>) stay where that table keeps them; everything else
/// comes from the catalogue.
/// </summary>
public sealed class Words
{
    readonly Runtime _runtime;
    readonly TextCatalogue _catalogue;

    Words(Runtime runtime, languageController.Choice choice, TextCatalogue catalogue)
    {
        _runtime = runtime;
        Choice = choice;
        _catalogue = catalogue;
    }

    public languageController.Choice Choice { get; }

    /// <summary>The catalogue's code of the chosen language ("en", "ko", "pt-BR", ...).</summary>
    public string Language => Choice.Catalogue;

    public static Words For(Runtime runtime)
    {
        var services = runtime.Services;
        var choice = languageController.Choose(services.Device.SystemLanguage, services.Settings.GetString(StoredKeys.CountryCode));
        var catalogue = TextCatalogue.For(runtime.Catalog.AssetsRoot);
        foreach (var problem in catalogue.TakeProblems()) services.Logs.CreateLogger<Words>().Error(problem);
        return new Words(runtime, choice, catalogue);
    }

    public string this[string key] => _catalogue.Text(Language, key);

    /// <summary>The text of a key with its {name} places filled in.</summary>
    public string Format(string key, params (string Name, string Value)[] values) => TextCatalogue.Fill(this[key], values);

    /// <summary>The language table's dialog texts of this row: also the title and button of the app's other alerts.</summary>
    public DialogTexts Dialog => languageController.TextsOf(_runtime, Choice, report: null);
}
