using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Terralume.Frame;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Analytics;

/// <summary>
/// The session report: once per opening of its scene, one signed GET per page whose stored numbers pass the
/// thresholds (at least one visit, more than 3 seconds), one after another; a page's numbers are deleted once the
/// endpoint has taken them. Then the main scene opens one frame later.
///
/// The address and the shared key come from the build settings <see cref="BuildKeys.AnalyticsUrl"/> and
/// <see cref="BuildKeys.AnalyticsKey"/>, never from the scene. Without either nothing is sent and every page keeps its
/// numbers. A request that fails keeps that page's numbers too, and the pages after it keep theirs: the main scene
/// is requested at once and the next run tries again.
/// </summary>
public sealed class DMController : Component
{
    string secretKey = "";
    /// <summary>The pages to report on, in order. Left empty by the scene, it is filled from the book's page library.</summary>
    public List<string> imageTargets = new();
    /// <summary>The endpoint's address with its query begun; taken from the build settings at creation.</summary>
    public string addScoreURL = "";
    public string appName = "";
    string osSystem = "";
    string ipNumber = "";
    string userDeviceModel = "";
    string date = "";
    string countryName = "";
    public string mainSceneToLoad = "";
    /// <summary>Seconds one report may wait for its answer before it counts as failed, so a silent endpoint does not
    /// hold the start on this scene for the web client's whole time-out.</summary>
    public float answerTimeout = 5f;

    IWebRequest? _request;
    bool _failed;

    protected override void OnCreated()
    {
        secretKey = BuildValue(BuildKeys.AnalyticsKey);
        addScoreURL = BuildValue(BuildKeys.AnalyticsUrl);
        osSystem = PlatformName();
        if (imageTargets.Count == 0) imageTargets = Runtime.Services.Pages.Images.Select(p => p.Name).ToList();
    }

    protected override void OnFirstFrame()
    {
        ipNumber = Settings.HasKey(StoredKeys.IpAddress) ? Settings.GetString(StoredKeys.IpAddress) : "";
        userDeviceModel = Runtime.Services.Device.Model;
        date = Runtime.Services.WallClock.GetLocalNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        countryName = Settings.HasKey(StoredKeys.CountryName) ? Settings.GetString(StoredKeys.CountryName) : "";
        StartRoutine(StartData(), nameof(StartData));
    }

    protected override void OnDestroyed()
    {
        _request?.Dispose();
        _request = null;
    }

    public IEnumerator<Wait?> StartData()
    {
        if (addScoreURL.Length == 0 || secretKey.Length == 0)
            Log.Info("DMController: the build sets no Analytics:Url or no Analytics:Key; no report sent, every page keeps its numbers");
        else
        {
            foreach (var page in imageTargets.ToList())
            {
                string counterKey = StoredKeys.PageCounter(page), timerKey = StoredKeys.PageTimer(page), sharedKey = StoredKeys.PageShared(page);
                if (!Settings.HasKey(counterKey) || !Settings.HasKey(timerKey)) continue;
                int k = Settings.GetInt(counterKey);
                float t = Settings.GetFloat(timerKey);
                if (k < 1 || t <= 3.0f) continue;
                var post = StartRoutine(PostSession(appName, osSystem, countryName, ipNumber, page, t, k, userDeviceModel, date,
                    Settings.GetInt(sharedKey)), nameof(PostSession));
                yield return Wait.For(post);
                // The endpoint did not take this page's numbers: they stay for the next run, as do the pages after it.
                if (_failed) yield break;
                Settings.DeleteKey(timerKey);
                Settings.DeleteKey(counterKey);
                Settings.DeleteKey(sharedKey);
            }
        }
        yield return Wait.NextFrame;
        Runtime.LoadScene(mainSceneToLoad);
    }

    public IEnumerator<Wait?> PostSession(string appName, string osSystem, string countryName, string ipNumber, string imageTargetname,
        float timer, int counter, string userDeviceModel, string date, int shared)
    {
        string timerText = TimerText(timer, Log);
        string counterText = counter.ToString(CultureInfo.InvariantCulture);
        string sharedText = shared.ToString(CultureInfo.InvariantCulture);
        string hash = Md5Sum(appName + osSystem + countryName + ipNumber + imageTargetname + timerText + counterText
            + userDeviceModel + date + sharedText + secretKey);

        var web = Runtime.Services.Web;
        string url = addScoreURL
            + "&AppName=" + web.Escape(appName)
            + "&OS=" + web.Escape(osSystem)
            + "&Country=" + web.Escape(countryName)
            + "&IP=" + web.Escape(ipNumber)
            + "&Marker=" + web.Escape(imageTargetname)
            + "&Timer=" + web.Escape(timerText)
            + "&Counter=" + counterText
            + "&Device=" + web.Escape(userDeviceModel)
            + "&Date=" + web.Escape(date)
            + "&Shared=" + sharedText
            + "&hash=" + hash;
        Log.Info("sendData_url : " + url);

        _request = web.Get(url);
        var request = _request;
        double giveUpAt = Runtime.Time.SinceStart + answerTimeout;
        yield return Wait.Until(() => request.IsDone || Runtime.Time.SinceStart >= giveUpAt);
        if (!request.IsDone) Log.Info($"DMController: no answer from the endpoint within {answerTimeout:0.#} s; the numbers are kept");
        Log.Info("Loading main menu, Allowed");
        bool failed = !request.IsDone || !string.IsNullOrEmpty(request.Error);
        _request.Dispose();
        _request = null;
        if (failed)
        {
            _failed = true;
            Runtime.LoadScene(mainSceneToLoad);
        }
    }

    /// <summary>The stored seconds, truncated, as "hh:mm:ss" with at least two digits each (3725 gives 01:02:05).
    /// Hours, minutes and seconds are logged one line each, as the report has always done.</summary>
    public static string TimerText(float timer, ILogger? log = null)
    {
        long t = (long)timer;
        long h = t / 3600, m = t / 60 - 60 * h, s = t - 3600 * h - 60 * m;
        log?.Info(h.ToString(CultureInfo.InvariantCulture));
        log?.Info(m.ToString(CultureInfo.InvariantCulture));
        log?.Info(s.ToString(CultureInfo.InvariantCulture));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h, m, s);
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Sum(string strToEncrypt) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));

    /// <summary>The platform's name as the endpoint records it.</summary>
    public static string PlatformName() =>
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "macOS" :
        OperatingSystem.IsAndroid() ? "Android" :
        OperatingSystem.IsIOS() ? "iOS" :
        OperatingSystem.IsLinux() ? "Linux" :
        System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    string BuildValue(string key) =>
        Runtime.Services.BuildValues.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value) ? value.Trim() : "";
}
