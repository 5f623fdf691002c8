using Terralume.Frame;
using Terralume.Menus;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Country;

/// <summary>
/// Picks the book's website for the stored country before the first frame and hands it to the menu on the same object
/// (<see cref="menuController.SetWebsite"/>), even when it is empty. Codes compare exactly: "gb", "", "XX" and every code
/// without a row get <see cref="UnitedKingdomSite"/>.
///
/// The addresses are the publisher's: a site the scene leaves empty is taken at creation from the build setting
/// "Websites:" + the field's name without "Site" ("Websites:UnitedKingdom", "Websites:LatinAmerican", ...).
/// </summary>
public sealed class websiteSelection : Component
{
    public string UnitedKingdomSite = "";
    public string CzechSite = "";
    public string DanishSite = "";
    public string GermanSite = "";
    public string AustralianSite = "";
    public string LatinAmericanSite = "";
    public string MexicanSite = "";
    public string FinnishSite = "";
    public string FrenchSite = "";
    public string HungarianSite = "";
    public string ItalianSite = "";
    public string JapaneseSite = "";
    public string KoreanSite = "";
    public string MalaySite = "";
    public string DutchSite = "";
    public string PolishSlovacSite = "";
    public string ThaiSite = "";
    public string TurkishSite = "";
    public string CanadianSite = "";
    public string TaiwanSite = "";
    public string NorwaySite = "";
    public string BrazilSite = "";
    public string PortugalSite = "";
    public string GreekSite = "";
    string country = "";
    /// <summary>The chosen address; null until the choice is made.</summary>
    public string? site;

    /// <summary>The region names of the 24 site fields, in field order: the build settings' keys.</summary>
    public static readonly IReadOnlyList<string> Regions =
    [
        "UnitedKingdom", "Czech", "Danish", "German", "Australian", "LatinAmerican", "Mexican", "Finnish", "French",
        "Hungarian", "Italian", "Japanese", "Korean", "Malay", "Dutch", "PolishSlovac", "Thai", "Turkish", "Canadian",
        "Taiwan", "Norway", "Brazil", "Portugal", "Greek",
    ];

    protected override void OnCreated()
    {
        var build = Runtime.Services.BuildValues;
        foreach (var region in Regions)
        {
            var field = typeof(websiteSelection).GetField(region + "Site")!;
            if (((string)field.GetValue(this)!).Length == 0 && build.TryGetValue(BuildKeys.Website(region), out var address))
                field.SetValue(this, address.Trim());
        }
    }

    protected override void OnFirstFrame()
    {
        country = Settings.GetString(StoredKeys.CountryCode);
        site = SiteFor(country);
        GetComponent<menuController>()?.SetWebsite(site);
    }

    /// <summary>The site field's value for a code, by exact comparison.</summary>
    public string SiteFor(string code) => code switch
    {
        "GB" => UnitedKingdomSite,
        "CZ" => CzechSite,
        "DK" => DanishSite,
        "DE" => GermanSite,
        "AU" or "NZ" => AustralianSite,
        "AR" or "BO" or "CL" or "CO" or "CR" or "DO" or "EC" or "ES" or "GT" or "HN" or "NI" or "PA" or "PE" or "PY" or "SV"
            or "UY" or "VE" => LatinAmericanSite,
        "MX" => MexicanSite,
        "FI" => FinnishSite,
        "FR" => FrenchSite,
        "HU" => HungarianSite,
        "IT" => ItalianSite,
        "JP" => JapaneseSite,
        "KR" => KoreanSite,
        "MY" => MalaySite,
        "NL" or "BE" => DutchSite,
        "PL" or "SK" => PolishSlovacSite,
        "TH" => ThaiSite,
        "TR" => TurkishSite,
        "CA" => CanadianSite,
        "TW" => TaiwanSite,
        "NO" => NorwaySite,
        "BR" => BrazilSite,
        "PT" => PortugalSite,
        "GR" => GreekSite,
        _ => UnitedKingdomSite,
    };
}
