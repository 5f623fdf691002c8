namespace Terralume.Country;

/// <summary>
/// One row of the country table: the code, the English short name, the continent, the centre point and the language
/// tags spoken there. A plain record with public fields, so a scene could hold one.
/// </summary>
[Serializable]
public sealed class CountryInfo
{
    public string countryCode = "";
    public string countryName = "";
    public string continentName = "";
    /// <summary>Degrees, east positive.</summary>
    public float lng;
    /// <summary>Degrees, north positive.</summary>
    public float lat;
    /// <summary>ISO 639 codes, alone or with a region ("ar-AE"); each record has its own list.</summary>
    public List<string> languages = new();

    public CountryInfo(string code, string name, string continent)
    {
        countryCode = code;
        countryName = name;
        continentName = continent;
    }

    public CountryInfo(string code, string name, string continent, float longitude, float latitude)
        : this(code, name, continent)
    {
        lng = longitude;
        lat = latitude;
    }

    /// <summary>Every tag is kept in order, empty ones too; a missing array leaves the list empty.</summary>
    public CountryInfo(string code, string name, string continent, float longitude, float latitude, string[]? languageTags)
        : this(code, name, continent, longitude, latitude)
    {
        if (languageTags is not null) languages.AddRange(languageTags);
    }

    public override string ToString() => $"{countryCode} {countryName}";
}
