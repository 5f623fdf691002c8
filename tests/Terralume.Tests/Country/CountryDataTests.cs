/*
 * Checks the built-in table of CountryData, the lookups by code and by row, and the constructors
 * of CountryInfo. The expected codes, names and continents are written out here as text, then
 * parsed and compared with BuiltInRows, so a changed, missing or moved row fails. Row numbers are
 * positions in that table, which makes its order part of what is tested. Centre points and
 * languages are checked by samples, together with limits that hold for the whole table.
 */
using Terralume.Country;

namespace Terralume.Tests.Country;

public sealed class CountryDataTests
{
    // The published list: codes with their names in row order, and the codes of each continent.
    const string Rows = "AD Andorra; AE United Arab Emirates; AF Afghanistan; AG Antigua and Barbuda; AI Anguilla; AL Albania; AM Armenia; AN Netherlands Antilles; AO Angola; AQ Antarctica; AR Argentina; AS American Samoa; AT Austria; AU Australia; AW Aruba; AX Åland; AZ Azerbaijan; BA Bosnia and Herzegovina; BB Barbados; BD Bangladesh; BE Belgium; BF Burkina Faso; BG Bulgaria; BH Bahrain; BI Burundi; BJ Benin; BM Bermuda; BN Brunei; BO Bolivia; BQ Bonaire; BR Brazil; BS Bahamas; BT Bhutan; BV Bouvet Island; BW Botswana; BY Belarus; BZ Belize; CA Canada; CC Cocos [Keeling] Islands; CD Congo; CF Central African Republic; CG Republic of the Congo; CH Switzerland; CI Ivory Coast; CK Cook Islands; CL Chile; CM Cameroon; CN China; CO Colombia; CR Costa Rica; CU Cuba; CV Cape Verde; CW Curacao; CX Christmas Island; CY Cyprus; CZ Czechia; DE Germany; DJ Djibouti; DK Denmark; DM Dominica; DO Dominican Republic; DZ Algeria; EC Ecuador; EE Estonia; EG Egypt; EH Western Sahara; ER Eritrea; ES Spain; ET Ethiopia; FI Finland; FJ Fiji; FK Falkland Islands; FM Micronesia; FO Faroe Islands; FR France; GA Gabon; GB United Kingdom; GD Grenada; GE Georgia; GF French Guiana; GG Guernsey; GH Ghana; GI Gibraltar; GL Greenland; GM Gambia; GN Guinea; GP Guadeloupe; GQ Equatorial Guinea; GR Greece; GS South Georgia and the South Sandwich Islands; GT Guatemala; GU Guam; GW Guinea-Bissau; GY Guyana; HK Hong Kong; HM Heard Island and McDonald Islands; HN Honduras; HR Croatia; HT Haiti; HU Hungary; ID Indonesia; IE Ireland; IL Israel; IM Isle of Man; IN India; IO British Indian Ocean Territory; IQ Iraq; IR Iran; IS Iceland; IT Italy; JE Jersey; JM Jamaica; JO Jordan; JP Japan; KE Kenya; KG Kyrgyzstan; KH Cambodia; KI Kiribati; KM Comoros; KN Saint Kitts and Nevis; KP North Korea; KR South Korea; KW Kuwait; KY Cayman Islands; KZ Kazakhstan; LA Laos; LB Lebanon; LC Saint Lucia; LI Liechtenstein; LK Sri Lanka; LR Liberia; LS Lesotho; LT Lithuania; LU Luxembourg; LV Latvia; LY Libya; MA Morocco; MC Monaco; MD Moldova; ME Montenegro; MF Saint Martin; MG Madagascar; MH Marshall Islands; MK Macedonia; ML Mali; MM Myanmar [Burma]; MN Mongolia; MO Macao; MP Northern Mariana Islands; MQ Martinique; MR Mauritania; MS Montserrat; MT Malta; MU Mauritius; MV Maldives; MW Malawi; MX Mexico; MY Malaysia; MZ Mozambique; NA Namibia; NC New Caledonia; NE Niger; NF Norfolk Island; NG Nigeria; NI Nicaragua; NL Netherlands; NO Norway; NP Nepal; NR Nauru; NU Niue; NZ New Zealand; OM Oman; PA Panama; PE Peru; PF French Polynesia; PG Papua New Guinea; PH Philippines; PK Pakistan; PL Poland; PM Saint Pierre and Miquelon; PN Pitcairn Islands; PR Puerto Rico; PS Palestine; PT Portugal; PW Palau; PY Paraguay; QA Qatar; RE Réunion; RO Romania; RS Serbia; RU Russia; RW Rwanda; SA Saudi Arabia; SB Solomon Islands; SC Seychelles; SD Sudan; SE Sweden; SG Singapore; SH Saint Helena; SI Slovenia; SJ Svalbard and Jan Mayen; SK Slovakia; SL Sierra Leone; SM San Marino; SN Senegal; SO Somalia; SR Suriname; SS South Sudan; ST São Tomé and Príncipe; SV El Salvador; SX Sint Maarten; SY Syria; SZ Swaziland; TC Turks and Caicos Islands; TD Chad; TF French Southern Territories; TG Togo; TH Thailand; TJ Tajikistan; TK Tokelau; TL East Timor; TM Turkmenistan; TN Tunisia; TO Tonga; TR Turkey; TT Trinidad and Tobago; TV Tuvalu; TW Taiwan; TZ Tanzania; UA Ukraine; UG Uganda; UM U.S. Minor Outlying Islands; US United States; UY Uruguay; UZ Uzbekistan; VA Vatican City; VC Saint Vincent and the Grenadines; VE Venezuela; VG British Virgin Islands; VI U.S. Virgin Islands; VN Vietnam; VU Vanuatu; WF Wallis and Futuna; WS Samoa; XK Kosovo; YE Yemen; YT Mayotte; ZA South Africa; ZM Zambia; ZW Zimbabwe; XX Unknown";

    /// <summary>
    /// Each code belongs to one continent only: a repeated code makes ToDictionary throw in the
    /// test below, and a missing one makes the lookup throw.
    /// </summary>
    static readonly Dictionary<string, string> Continents = new()
    {
        ["Africa"] = "AO, BF, BI, BJ, BW, CD, CF, CG, CI, CM, CV, DJ, DZ, EG, EH, ER, ET, GA, GH, GM, GN, GQ, GW, KE, KM, LR, LS, LY, MA, MG, ML, MR, MU, MW, MZ, NA, NE, NG, RE, RW, SC, SD, SH, SL, SN, SO, SS, ST, SZ, TD, TG, TN, TZ, UG, YT, ZA, ZM, ZW",
        ["Antarctica"] = "AQ, BV, GS, HM, TF",
        ["Asia"] = "AE, AF, AM, AZ, BD, BH, BN, BT, CC, CN, CX, GE, HK, ID, IL, IN, IO, IQ, IR, JO, JP, KG, KH, KP, KR, KW, KZ, LA, LB, LK, MM, MN, MO, MV, MY, NP, OM, PH, PK, PS, QA, SA, SG, SY, TH, TJ, TM, TR, TW, UZ, VN, YE",
        ["Europe"] = "AD, AL, AT, AX, BA, BE, BG, BY, CH, CY, CZ, DE, DK, EE, ES, FI, FO, FR, GB, GG, GI, GR, HR, HU, IE, IM, IS, IT, JE, LI, LT, LU, LV, MC, MD, ME, MK, MT, NL, NO, PL, PT, RO, RS, RU, SE, SI, SJ, SK, SM, UA, VA, XK",
        ["North America"] = "AG, AI, AN, AW, BB, BM, BQ, BS, BZ, CA, CR, CU, CW, DM, DO, GD, GL, GP, GT, HN, HT, JM, KN, KY, LC, MF, MQ, MS, MX, NI, PA, PM, PR, SV, SX, TC, TT, US, VC, VG, VI",
        ["Oceania"] = "AS, AU, CK, FJ, FM, GU, KI, MH, MP, NC, NF, NR, NU, NZ, PF, PG, PN, PW, SB, TK, TL, TO, TV, UM, VU, WF, WS",
        ["South America"] = "AR, BO, BR, CL, CO, EC, FK, GF, GY, PE, PY, SR, UY, VE",
        ["Unknown"] = "XX",
    };

    /// <summary>
    /// Shared by the tests, which only read it; a test that changed a row here could disturb the
    /// others.
    /// </summary>
    static readonly CountryInfo[] Table = CountryData.BuiltInRows();

    [Fact]
    public void The_table_holds_the_published_rows_in_order_with_their_names_and_continents()
    {
        // Codes are two letters and one space, so "GB United Kingdom" splits into "GB" and "United
        // Kingdom". A name must not contain "; ", or it would be cut into two rows.
        var expected = Rows.Split("; ").Select(r => (Code: r[..2], Name: r[3..])).ToArray();
        Assert.Equal(CountryData.RowCount, expected.Length);
        // Tuples are compared by value and in sequence, so two swapped rows fail even when both
        // are correct.
        Assert.Equal(expected, Table.Select(r => (r.countryCode, r.countryName)).ToArray());
        // Turns the lists round, from continent to codes into code to continent, so that each row
        // can be looked up by its own code.
        var continentOf = Continents.SelectMany(c => c.Value.Split(", ").Select(code => (code, c.Key))).ToDictionary(p => p.code, p => p.Key);
        Assert.All(Table, r => Assert.Equal(continentOf[r.countryCode], r.continentName));
    }

    /// <summary>
    /// Matching is exact: "gb" finds nothing although "GB" is row 76. XX is a real row, placed last
    /// at 250 and outside the alphabetical order, while an absent, empty or null code gives -1. The
    /// name and continent read "Unknown" in both cases, so only the row number tells them apart.
    /// </summary>
    [Theory]
    [InlineData("GB", 76, "United Kingdom", "Europe")]
    [InlineData("AD", 0, "Andorra", "Europe")]
    [InlineData("AN", 7, "Netherlands Antilles", "North America")]
    [InlineData("XK", 244, "Kosovo", "Europe")]
    [InlineData("ZW", 249, "Zimbabwe", "Africa")]
    [InlineData("XX", 250, "Unknown", "Unknown")]
    [InlineData("gb", -1, "Unknown", "Unknown")]
    [InlineData("UK", -1, "Unknown", "Unknown")]
    [InlineData("BL", -1, "Unknown", "Unknown")]
    [InlineData("", -1, "Unknown", "Unknown")]
    [InlineData(null, -1, "Unknown", "Unknown")]
    public void Codes_are_looked_up_exactly(string? code, int row, string name, string continent)
    {
        var data = new CountryData();
        Assert.Equal(row, data.GetCountryID(code));
        Assert.Equal(name, data.GetCountryName(code));
        Assert.Equal(continent, data.GetContinentName(code));
    }

    /// <summary>
    /// The table has 251 rows, so 251 is the first number past its end. -1 is what GetCountryID
    /// returns for an unknown code, so its result can be passed on to the name lookups without a
    /// check.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(251)]
    [InlineData(300)]
    public void Rows_outside_the_table_are_unknown(int id)
    {
        var data = new CountryData();
        Assert.Equal("Unknown", data.GetCountryName(id));
        Assert.Equal("Unknown", data.GetContinentName(id));
    }

    /// <summary>
    /// Throws when the code is absent or occurs twice, so a test cannot silently read the wrong
    /// row.
    /// </summary>
    static CountryInfo Row(string code) => Table.Single(r => r.countryCode == code);

    /// <summary>
    /// Longitude comes first, with west and south negative: US is 97 west and 38 north. The floats
    /// are compared without tolerance, so the table must hold these very values.
    /// </summary>
    [Theory]
    [InlineData("AD", 1.6f, 42.5f)]
    [InlineData("AG", -61.8f, 17.05f)]
    [InlineData("AI", -63.1667f, 18.25f)]
    [InlineData("US", -97f, 38f)]
    [InlineData("GB", -2f, 54f)]
    [InlineData("RU", 100f, 60f)]
    [InlineData("AQ", 0f, -90f)]
    [InlineData("MF", -63.05f, 18.016666f)]
    [InlineData("SX", -63.05f, 18.016666f)]
    [InlineData("SS", 31.6f, 4.85f)]
    [InlineData("ST", 31.6f, 4.85f)]
    public void Published_centre_points(string code, float lng, float lat) => Assert.Equal((lng, lat), (Row(code).lng, Row(code).lat));

    [Fact]
    public void Only_the_five_rows_without_a_centre_sit_at_zero_and_every_point_is_on_the_globe()
    {
        // Both coordinates must be zero for a row to count as having no centre; AQ has longitude 0
        // but latitude -90, and is not one of them. The codes are expected in table order.
        Assert.Equal(["AX", "BQ", "CW", "XK", "XX"], Table.Where(r => r.lng == 0 && r.lat == 0).Select(r => r.countryCode));
        // The code is passed as the message, so a failure names the row.
        Assert.All(Table, r => Assert.True(r.lng is >= -180 and <= 180 && r.lat is >= -90 and <= 90, r.countryCode));
    }

    [Fact]
    public void Published_language_lists()
    {
        // The empty last entry belongs to the list and must not be trimmed away.
        Assert.Equal(["he", "ar-IL", "en-IL", ""], Row("IL").languages);
        Assert.Equal("en-IN hi bn te mr ta ur gu kn ml or pa as bh sat ks ne sd kok doi mni sit sa fr lus inc".Split(' '), Row("IN").languages);
        var ru = Row("RU").languages;
        Assert.Equal(24, ru.Count);
        // "tut" stands in this list twice, at 10 and 18, so 24 entries give 23 distinct ones.
        // Removing duplicates would shift the later positions.
        Assert.Equal(("tut", "tut"), (ru[10], ru[18]));
        Assert.Equal(23, ru.Distinct().Count());
        Assert.Equal(["en"], Row("XX").languages);
        Assert.Equal(["en-GB", "cy-GB", "gd"], Row("GB").languages);
        Assert.Equal(["en-US", "es-US", "haw", "fr"], Row("US").languages);
        Assert.Equal(["de"], Row("DE").languages);
        // A row without languages holds one empty string, not an empty list, which is why the
        // smallest count below is 1.
        foreach (var code in new[] { "AQ", "BV", "HM" }) Assert.Equal([""], Row(code).languages);
        // The upper limit is the length of the list for IN, spelled out above with 26 entries.
        Assert.All(Table, r => Assert.InRange(r.languages.Count, 1, 26));
        Assert.Equal("IN", Table.MaxBy(r => r.languages.Count)!.countryCode);
    }

    [Fact]
    public void The_constructors_set_what_they_are_given_and_each_record_has_its_own_list()
    {
        // Coordinates left out become zero, and languages left out or given as null become an
        // empty list, so callers never have to test the list for null. Entries that are given stay
        // as they are, the blank one included.
        var plain = new CountryInfo("FR", "France", "Europe");
        var placed = new CountryInfo("FR", "France", "Europe", 2, 46);
        var spoken = new CountryInfo("FR", "France", "Europe", 2, 46, ["fr-FR", "", "br"]);
        var none = new CountryInfo("FR", "France", "Europe", 2, 46, null);
        Assert.Equal((0f, 0f), (plain.lng, plain.lat));
        Assert.Equal((2f, 46f), (placed.lng, placed.lat));
        Assert.Equal(["fr-FR", "", "br"], spoken.languages);
        Assert.Empty(none.languages);
        // A default list shared between records would make this "fr" appear in the other one too.
        plain.languages.Add("fr");
        Assert.Empty(placed.languages);
        // Each call builds new records, so a change made to a returned row does not show up in the
        // next caller's table.
        Assert.NotSame(CountryData.BuiltInRows()[0], CountryData.BuiltInRows()[0]);
    }
}
