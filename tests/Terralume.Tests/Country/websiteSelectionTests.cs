/*
 * Tests which regional web address a menu picks for the stored country code. Chosen stores the
 * code, if one is given, starts a scene holding the component and reads back its site. SitesScene
 * gives each region its own address, so the result shows which field was used. Fields left empty
 * in the scene are filled from the build values.
 */
using Terralume.Country;
using Terralume.Frame;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Tests.Country;

public sealed class websiteSelectionTests
{
    /// <summary>Every site field set to its own address, so the test sees which field was chosen.</summary>
    static string SitesScene()
    {
        var fields = string.Join(", ", websiteSelection.Regions.Select(r => $"\"{r}Site\": \"https://{r.ToLowerInvariant()}.test/\""));
        return """{"objects": [{"name": "Menu", "components": [{"type": "websiteSelection", "fields": {""" + fields + "}}]}]}";
    }

    static string? Chosen(string? stored, string scene, CountryHost? host = null)
    {
        host ??= new CountryHost();
        if (stored is not null) host.Settings.SetString(StoredKeys.CountryCode, stored);
        host.Scene("mainMenu", scene).Start("mainMenu");
        return host.Runtime.FindFirst<websiteSelection>()!.site;
    }

    [Theory]
    [InlineData("ES", "latinamerican")]
    [InlineData("AR", "latinamerican")]
    [InlineData("MX", "mexican")]
    [InlineData("GB", "unitedkingdom")]
    [InlineData("US", "unitedkingdom")]
    [InlineData("IE", "unitedkingdom")]
    [InlineData("", "unitedkingdom")]
    [InlineData(null, "unitedkingdom")]
    [InlineData("XX", "unitedkingdom")]
    [InlineData("gb", "unitedkingdom")]
    [InlineData("NZ", "australian")]
    [InlineData("BE", "dutch")]
    [InlineData("SK", "polishslovac")]
    [InlineData("PT", "portugal")]
    [InlineData("BR", "brazil")]
    [InlineData("TW", "taiwan")]
    [InlineData("GR", "greek")]
    public void The_stored_country_picks_the_site(string? stored, string region) =>
        Assert.Equal($"https://{region}.test/", Chosen(stored, SitesScene()));

    [Fact]
    public void Forty_three_codes_have_a_site_of_their_own()
    {
        var chooser = new websiteSelection();
        // Each field holds its region's own name, so SiteFor returns the region. A region without
        // a matching public field would fail here.
        foreach (var region in websiteSelection.Regions) typeof(websiteSelection).GetField(region + "Site")!.SetValue(chooser, region);
        // UnitedKingdom is both GB's own region and the fallback for codes without one, so GB is
        // let in by name and the others that land there are left out: 43 is GB plus 42.
        var own = CountryData.BuiltInRows().Select(r => r.countryCode).Where(c => c == "GB" || chooser.SiteFor(c) != "UnitedKingdom");
        Assert.Equal(43, own.Count());
    }

    [Fact]
    public void Empty_fields_take_the_build_settings_and_a_site_left_empty_everywhere_is_handed_on_empty()
    {
        var host = new CountryHost();
        host.BuildValues[BuildKeys.Website("French")] = " https://fr.build/ ";
        host.BuildValues[BuildKeys.Website("German")] = "https://de.build/";
        var scene = """{"objects": [{"name": "Menu", "components": [{"type": "websiteSelection", "fields": {"GermanSite": "https://de.scene/"}}]}]}""";
        Assert.Equal("https://fr.build/", Chosen("FR", scene, host));
        // German has an address in the scene and in the build values, and the scene's wins.
        Assert.Equal("https://de.scene/", host.Runtime.FindFirst<websiteSelection>()!.GermanSite);
        // No host is passed, so a fresh one without website build values is used.
        Assert.Equal("", Chosen("IT", scene));
    }
}
