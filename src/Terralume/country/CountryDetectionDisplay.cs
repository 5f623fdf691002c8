using Terralume.Localisation;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Country;

/// <summary>
/// Shows a detection as it runs: the spinner while it looks, then the country's name and continent (or the reason it
/// found none), the globe turning to the place, and a field where the user can type a country code instead.
///
/// A typed code is cut to its first two letters and put in capitals ("XX" for fewer than two) and detected with the
/// one-argument <see cref="CountryDetection.Locate(string)"/>. It ends the detection under way first, so a lookup that
/// answers later cannot overwrite what the user chose.
/// When the detection does not start itself (<see cref="CountryDetection.autoStart"/> off), the display starts it.
/// </summary>
public sealed class CountryDetectionDisplay : Component
{
    public CountryDetection? detection;
    public Label? nameLabel;
    public Label? statusLabel;
    public BusyIndicator? spinner;
    public GlobeWidget? globe;
    public TextField? codeField;
    /// <summary>Left empty by the scene, it reads the catalogue's words in the menu's language.</summary>
    public string lookingText = "";
    Words? _words;

    protected override void OnCreated()
    {
        detection ??= Runtime.FindFirst<CountryDetection>();
        if (globe is not null) globe.detection ??= detection;
        if (detection is { autoStart: false } d) d.StartRoutine(d.Locate(), nameof(CountryDetection.Locate));
        Show();
    }

    protected override void OnStep() => Show();

    /// <summary>The text field's submit operation.</summary>
    public void OnCodeEntered()
    {
        if (detection is null || codeField is null) return;
        var code = TypedCode(codeField.text);
        detection.StopDetection();
        detection.StartRoutine(detection.Locate(code), nameof(CountryDetection.Locate));
        codeField.Blur();
    }

    /// <summary>The first two letters typed, in capitals; "XX" when fewer than two letters were typed.</summary>
    public static string TypedCode(string? typed)
    {
        var letters = (typed ?? "").Where(char.IsAsciiLetter).Take(2).ToArray();
        return letters.Length < 2 ? "XX" : new string(letters).ToUpperInvariant();
    }

    void Show()
    {
        if (detection is null) return;
        bool looking = !detection.done;
        if (spinner is not null) spinner.visible = looking;
        var words = _words ??= Words.For(Runtime);
        if (nameLabel is not null)
            nameLabel.text = looking ? "" : detection.success
                ? Runtime.Services.Device.CountryName(detection.countryCode, words.Language) ?? detection.countryName
                : words[TextKeys.CountryUnknown];
        if (statusLabel is not null)
            statusLabel.text = looking ? (lookingText.Length > 0 ? lookingText : words[TextKeys.CountryLooking])
                : detection.success ? $"{words[TextKeys.Continent(detection.continentName)]} · {detection.countryCode}"
                : detection.statusMessage == CountryDetection.NotLocatedMessage ? words[TextKeys.CountryNotFound]
                : detection.statusMessage;
    }
}
