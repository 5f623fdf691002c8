using System.Numerics;
using Terralume.Frame;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Country;

/// <summary>
/// Works out the user's country, stores it and opens the next scene of the start-up chain: with a country 2 s after
/// storing its name, without one at once. The country comes from the stored "CountryCode" when
/// <see cref="saveCountryCode"/> allows reusing it, else from the geolocation service (a GET of "/json.gp" below the
/// build's Geolocation:Url), else from a code a caller hands in. The table on the same object (<see cref="CountryData"/>)
/// names it.
///
/// An answer that cannot be read is no country: the code "XX", nothing stored, the next scene at once; so is an answer
/// whose code is not two letters. "UK" stands for "GB" wherever it comes from. The IP address
/// is stored whole when it is an IPv4 or IPv6 address, and not at all when it is not one.
/// </summary>
public sealed class CountryDetection : Component
{
    public const string RequestPath = "/json.gp";
    public const float LookupTimeout = 8f;
    public const float PollInterval = 0.2f;
    public const float PauseWithCountry = 2f;
    public const string NotLocatedMessage = "Could not determine Location";

    public string sceneToLoad = "";
    public CountryData? countryData;
    /// <summary>Kept so scenes that set it still load; nothing reads it.</summary>
    public string geonamesUsername = "";
    public bool autoStart;
    /// <summary>Allows a stored "CountryCode" to stand in for a lookup; a found code is stored either way.</summary>
    public bool saveCountryCode;
    public string countryCode = "";
    public string countryName = "";
    public string continentName = "";
    public float lng;
    public float lat;
    public string flagPath = "flags/";
    public Vector2 flagDimensions = new(56, 42);
    public AssetRef flagTexture;
    public string statusMessage = "";
    public bool done;
    public bool success;
    /// <summary>Where the IP text began in the last answer.</summary>
    public int ipaddress;
    public string? ipaddessformat;
#pragma warning disable CS0414 // set at creation as the component always has; nothing reads them
    string loadingMessage = "";
    string activity = "";
#pragma warning restore CS0414

    IWebRequest? _request;

    protected override void OnCreated()
    {
        loadingMessage = "";
        activity = "";
        countryData ??= GetComponent<CountryData>();
        if (countryData is null) Log.Error($"{this}: no CountryData on this object; every code is \"{CountryData.Unknown}\"");
        if (autoStart) StartRoutine(Locate(), nameof(Locate));
    }

    protected override void OnDestroyed() => ReleaseRequest();

    /// <summary>A detection with no code and saved data allowed; returns at once. A scene may bind it to a control.</summary>
    public void LocateNow() => StartRoutine(Locate("", true), nameof(Locate));

    /// <summary>Ends every detection of this component and its request, and with them any scene change they planned.</summary>
    public void StopDetection()
    {
        StopRoutines();
        ReleaseRequest();
    }

    /// <summary>A detection with no code and saved data allowed, waited for.</summary>
    public IEnumerator<Wait?> Locate()
    {
        var detection = StartRoutine(Locate("", true), nameof(Locate));
        if (!detection.IsDone) yield return Wait.For(detection);
    }

    /// <summary>A detection of a given code (saved data not consulted), waited for.</summary>
    public IEnumerator<Wait?> Locate(string useCountryCode)
    {
        var detection = StartRoutine(Locate(useCountryCode, false), nameof(Locate));
        if (!detection.IsDone) yield return Wait.For(detection);
    }

    /// <summary>One detection.</summary>
    public IEnumerator<Wait?> Locate(string useCountryCode, bool loadSavedData)
    {
        useCountryCode ??= "";
        Log.Info("Locate: " + (countryCode.Length == 0 ? "Current Location" : countryCode) + ", " +
                 (loadSavedData ? "allowed to load saved location" : "ignoring saved data"));
        countryCode = useCountryCode;
        done = false;
        success = false;
        countryName = "";
        continentName = "";
        flagTexture = default;
        statusMessage = "";

        if (useCountryCode.Length > 0)
        {
            if (countryCode == "UK") countryCode = "GB";
            if (countryData is { } table && table.GetCountryID(countryCode) is var id and >= 0)
            {
                lng = table.countryInfo[id].lng;
                lat = table.countryInfo[id].lat;
            }
        }

        // The saved code is read first: even when the given code is empty and this test fails, it has replaced it.
        bool savedStandsIn = loadSavedData && LoadSavedCountryCode() && useCountryCode.Length > 0;
        bool sceneRequested = false;
        if (!savedStandsIn)
        {
            if (countryCode is "" or "XX")
            {
                var lookup = StartRoutine(GetCountryCodeViaIP(), nameof(GetCountryCodeViaIP));
                if (!lookup.IsDone) yield return Wait.For(lookup);
            }
            if (countryCode is "" or "XX")
            {
                statusMessage = NotLocatedMessage;
                countryCode = "XX";
                loadSceneWithoutCountry();
                sceneRequested = true;
            }
        }

        success = LoadData(countryCode);
        done = true;
        Log.Info("CountryDetection.Locate: " + (success ? "Located!" : "Could not locate.") + " - " +
                 countryCode + ", " + countryName + ", " + continentName);
        if (success)
        {
            Settings.SetString(StoredKeys.CountryCode, countryCode);
            StartRoutine(loadSceneWithCountry(), nameof(loadSceneWithCountry));
        }
        else if (!sceneRequested)
        {
            // A stored code that names no country (""/"XX") standing in for a given one: the chain still moves on.
            statusMessage = NotLocatedMessage;
            loadSceneWithoutCountry();
        }
    }

    /// <summary>With saving allowed and a stored "CountryCode", takes it into <see cref="countryCode"/>. A stored value
    /// that is not two letters (left by an older version, or by hand) counts as no stored country, so it is looked up
    /// again; "XX" is two letters and still leads to a lookup in <see cref="Locate(string, bool)"/>.</summary>
    public bool LoadSavedCountryCode()
    {
        if (!saveCountryCode || !Settings.HasKey(StoredKeys.CountryCode)) return false;
        var stored = Settings.GetString(StoredKeys.CountryCode);
        if (CountryCodeText.Canonical(stored) is not { } code)
        {
            Log.Info("CountryDetection: the stored country code is not two letters; looking it up again");
            return false;
        }
        countryCode = code;
        return true;
    }

    /// <summary>Names <paramref name="useCountryCode"/> from the table; true when it is a country ("Unknown" names count, "XX" does not).</summary>
    public bool LoadData(string useCountryCode)
    {
        countryCode = useCountryCode ?? "";
        continentName = countryData?.GetContinentName(countryCode) ?? CountryData.Unknown;
        countryName = countryData?.GetCountryName(countryCode) ?? CountryData.Unknown;
        flagTexture = default;
        return continentName.Length > 0 && countryName.Length > 0 && countryCode.Length > 0 && countryCode != "XX";
    }

    /// <summary>The lookup: waits up to 8 s, testing every 0.2 s; any failure leaves the code "XX" and stores nothing.</summary>
    public IEnumerator<Wait?> GetCountryCodeViaIP()
    {
        if (ServiceUrl() is not { } url)
        {
            // Left unset on purpose (or refused as unusable, which the host reports): the chain goes on without a country.
            Log.Info("CountryDetection: no geolocation service is set (build setting Geolocation:Url)");
            countryCode = "XX";
            yield break;
        }
        ReleaseRequest();
        // The answer is small: its size limit applies while it arrives, and its time limit to the whole of it.
        var www = _request = Runtime.Services.Web.Get(url,
            new WebRequestOptions(GeolocationAnswer.MaxBytes, WebRequestOptions.DefaultMaxRedirects, TimeSpan.FromSeconds(LookupTimeout)));
        double startTime = Time.SinceStart;
        while (!www.IsDone && string.IsNullOrEmpty(www.Error))
        {
            if (Time.SinceStart - startTime > LookupTimeout) break;
            yield return Wait.Seconds(PollInterval);
        }
        if (!string.IsNullOrEmpty(www.Error)) Log.Info(www.Error);
        bool answered = www.IsDone && www.Error is null;
        var body = answered ? www.Bytes : [];
        ReleaseRequest();
        if (!answered)
        {
            countryCode = "XX";
            yield break;
        }
        if (GeolocationAnswer.Read(body, out var problem) is not { } answer)
        {
            Log.Info("CountryDetection: " + problem + "; no country");
            countryCode = "XX";
            yield break;
        }

        countryCode = answer.CountryCode;
        Log.Info("CountryCode from IP: " + countryCode);
        lng = answer.Longitude;
        ipaddress = answer.IpStart;
        if (GeolocationAnswer.IsIpAddress(answer.IpText))
        {
            ipaddessformat = answer.IpText;
            Log.Info("IP Number: " + ipaddessformat);
            Settings.SetString(StoredKeys.IpAddress, ipaddessformat);
        }
        else
        {
            ipaddessformat = "";
            Log.Info("CountryDetection: the answer's request value is not an IP address; not stored");
        }
        lat = answer.Latitude;
    }

    public IEnumerator<Wait?> loadSceneWithCountry()
    {
        Settings.SetString(StoredKeys.CountryName, countryName);
        yield return Wait.Seconds(PauseWithCountry);
        Log.Info("loaded with Country");
        Runtime.LoadScene(sceneToLoad);
    }

    public void loadSceneWithoutCountry()
    {
        Log.Info("loaded with NO Country");
        Runtime.LoadScene(sceneToLoad);
    }

    /// <summary>"/json.gp" below the build's address; null when the build names none or one that is not http(s).</summary>
    string? ServiceUrl()
    {
        if (!Runtime.Services.BuildValues.TryGetValue(BuildKeys.GeolocationUrl, out var configured) || string.IsNullOrWhiteSpace(configured))
            return null;
        var baseUrl = configured.Trim().TrimEnd('/');
        return Uri.TryCreate(baseUrl + RequestPath, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? baseUrl + RequestPath : null;
    }

    void ReleaseRequest()
    {
        _request?.Dispose();
        _request = null;
    }
}
