using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Terralume.Frame;
using Terralume.Localisation;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Analytics;

/// <summary>
/// The session report: once per opening of its scene, one signed GET per page whose stored numbers pass the
/// thresholds (at least one visit, more than 3 seconds). Then the main scene opens one frame later.
///
/// The start is never held by it: the reports go out a few at a time within one budget for all pages together
/// (<see cref="BuildKeys.AnalyticsBudgetSeconds"/>, 3 s unless set), the status line counts them, and whatever has not
/// been confirmed when the budget is spent stays for the next start.
///
/// A page's numbers are forgotten only when the endpoint confirms it stored them: HTTP 200 (a redirect is not
/// followed: a captive portal's sign-in page is no confirmation) with a body that is empty, "stored" or "already
/// stored". Each report carries a <c>reportId</c>, stored with the numbers it carried before it is first sent
/// (<see cref="PendingReport"/>); a report whose answer was lost is sent again with the same identity, numbers and
/// date, so the endpoint stores it once. Visits recorded while a report waits for confirmation stay for a later one.
///
/// The address and the shared key come from the build settings <see cref="BuildKeys.AnalyticsUrl"/> and
/// <see cref="BuildKeys.AnalyticsKey"/>, never from the scene. Without either nothing is sent and every page keeps its
/// numbers. After an answer that is no confirmation no further page is started this run.
/// </summary>
public sealed class DMController : Component
{
    public const float DefaultBudget = 3f;
    /// <summary>Reports in flight at once: enough that ten pages fit a short budget, few enough for a small endpoint.</summary>
    public const int MaxInFlight = 4;
    /// <summary>A confirmation is a word; anything longer is some other page's answer.</summary>
    public const int MaxAnswerBytes = 1024;
    public const string ReportIdParameter = "&reportId=";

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
    /// <summary>The scene's status line, where the progress is shown; none is fine.</summary>
    public Label? status;

    readonly List<IWebRequest> _requests = new();
    double _giveUpAt;
    bool _refused;
    int _confirmed;

    /// <summary>Seconds the reports may take, all pages together.</summary>
    public float Budget { get; private set; } = DefaultBudget;

    protected override void OnCreated()
    {
        secretKey = BuildValue(BuildKeys.AnalyticsKey);
        addScoreURL = BuildValue(BuildKeys.AnalyticsUrl);
        if (float.TryParse(BuildValue(BuildKeys.AnalyticsBudgetSeconds), NumberStyles.Float, CultureInfo.InvariantCulture, out var budget)
            && budget is > 0 and <= 60) Budget = budget;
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

    protected override void OnDestroyed() => ReleaseRequests();

    public IEnumerator<Wait?> StartData()
    {
        if (addScoreURL.Length == 0 || secretKey.Length == 0)
            Log.Info("DMController: the build sets no Analytics:Url or no Analytics:Key; no report sent, every page keeps its numbers");
        else if (Due() is { Count: > 0 } due)
        {
            _giveUpAt = Runtime.Time.SinceStart + Budget;
            var posts = new List<Routine>();
            int next = 0;
            ShowProgress(due.Count);
            while (true)
            {
                posts.RemoveAll(p => p.IsDone);
                while (!_refused && next < due.Count && posts.Count < MaxInFlight && Runtime.Time.SinceStart < _giveUpAt)
                {
                    var (page, waiting) = due[next++];
                    var report = waiting ?? NewReport(page);
                    posts.Add(StartRoutine(PostSession(appName, osSystem, countryName, ipNumber, page, report.Timer, report.Counter,
                        userDeviceModel, report.Date, report.Shared, report.Id), nameof(PostSession)));
                    posts.RemoveAll(p => p.IsDone);
                }
                ShowProgress(due.Count);
                if (posts.Count == 0) break;
                int running = posts.Count;
                yield return Wait.Until(() => posts.Count(p => !p.IsDone) < running);
            }
            int left = due.Count - _confirmed;
            if (left > 0) Log.Info($"DMController: {left} of {due.Count} reports not confirmed; their numbers are kept for the next start");
        }
        yield return Wait.NextFrame;
        Runtime.LoadScene(mainSceneToLoad);
    }

    /// <summary>Sends one report and waits for its answer, at most until the budget is spent; a confirmed report's
    /// numbers are forgotten, anything else keeps them.</summary>
    public IEnumerator<Wait?> PostSession(string appName, string osSystem, string countryName, string ipNumber, string imageTargetname,
        float timer, int counter, string userDeviceModel, string date, int shared, string reportId)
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
            + "&hash=" + hash
            + ReportIdParameter + reportId;
        Log.Info("sendData_url : " + url);

        double left = Math.Max(0.05, _giveUpAt - Runtime.Time.SinceStart);
        var request = web.Get(url, WebRequestOptions.NoRedirect(MaxAnswerBytes, TimeSpan.FromSeconds(left)));
        _requests.Add(request);
        yield return Wait.Until(() => request.IsDone || Runtime.Time.SinceStart >= _giveUpAt);
        Log.Info("Loading main menu, Allowed");
        if (!request.IsDone)
            Log.Info($"DMController: {imageTargetname}: no answer within the {Budget.ToString("0.###", CultureInfo.InvariantCulture)} s for the reports; its numbers are kept");
        else if (Confirmation(request) is { } refusal)
        {
            Log.Info($"DMController: {imageTargetname}: the endpoint did not confirm the report ({refusal}); its numbers are kept");
            _refused = true;
        }
        else
        {
            Forget(imageTargetname);
            _confirmed++;
        }
        _requests.Remove(request);
        request.Dispose();
    }

    /// <summary>Null when the answer confirms the report; otherwise what it was instead.</summary>
    public static string? Confirmation(IWebRequest answer)
    {
        if (answer.Error is { Length: > 0 } error) return error;
        if (answer.StatusCode != 200) return $"HTTP {answer.StatusCode}";
        var body = answer.Text.Trim();
        return body is "" or "stored" or "already stored" ? null : "an answer that is no confirmation";
    }

    /// <summary>The pages to send now, in list order, each with its report still waiting for confirmation, if any
    /// (sent again as it was, whatever the page's numbers are now); otherwise its numbers pass the thresholds.</summary>
    List<(string Page, PendingReport? Waiting)> Due()
    {
        var due = new List<(string, PendingReport?)>();
        foreach (var page in imageTargets.Distinct(StringComparer.Ordinal))
        {
            string reportKey = StoredKeys.PageReport(page);
            if (Settings.HasKey(reportKey))
            {
                if (PendingReport.FromStored(Settings.GetString(reportKey)) is { } pending)
                {
                    due.Add((page, pending));
                    continue;
                }
                Log.Error($"DMController: {reportKey} cannot be read; the page's numbers go out as a new report");
                Settings.DeleteKey(reportKey);
            }
            string counterKey = StoredKeys.PageCounter(page), timerKey = StoredKeys.PageTimer(page);
            if (!Settings.HasKey(counterKey) || !Settings.HasKey(timerKey)) continue;
            if (Settings.GetInt(counterKey) < 1 || Settings.GetFloat(timerKey) <= 3.0f) continue;
            due.Add((page, null));
        }
        return due;
    }

    /// <summary>The page's numbers as a report with a new identity, stored before it is first sent.</summary>
    PendingReport NewReport(string page)
    {
        var report = new PendingReport(PendingReport.NewId(), Settings.GetFloat(StoredKeys.PageTimer(page)),
            Settings.GetInt(StoredKeys.PageCounter(page)), Settings.GetInt(StoredKeys.PageShared(page)), date);
        Settings.SetString(StoredKeys.PageReport(page), report.ToStored());
        return report;
    }

    /// <summary>Takes a confirmed report's numbers off the page's, in one write with the report's removal, so a crash
    /// leaves either the report waiting or the rest of the numbers, never both and never neither.</summary>
    void Forget(string page)
    {
        string reportKey = StoredKeys.PageReport(page);
        if (PendingReport.FromStored(Settings.GetString(reportKey)) is not { } sent) return;
        string counterKey = StoredKeys.PageCounter(page), timerKey = StoredKeys.PageTimer(page), sharedKey = StoredKeys.PageShared(page);
        float t = Settings.GetFloat(timerKey) - sent.Timer;
        int k = Settings.GetInt(counterKey) - sent.Counter;
        int shared = Settings.GetInt(sharedKey) - sent.Shared;
        var changes = new List<SettingChange> { SettingChange.Delete(reportKey) };
        if (k > 0 && t > 0)
        {
            changes.Add(SettingChange.Float(timerKey, t));
            changes.Add(SettingChange.Int(counterKey, k));
            changes.Add(shared > 0 ? SettingChange.Int(sharedKey, shared) : SettingChange.Delete(sharedKey));
        }
        else
        {
            changes.Add(SettingChange.Delete(timerKey));
            changes.Add(SettingChange.Delete(counterKey));
            changes.Add(SettingChange.Delete(sharedKey));
        }
        Settings.Apply(changes);
    }

    void ShowProgress(int total)
    {
        if (status is not null)
            status.text = Words.For(Runtime).Format(TextKeys.SendingVisits,
                ("sent", _confirmed.ToString(CultureInfo.InvariantCulture)), ("total", total.ToString(CultureInfo.InvariantCulture)));
    }

    void ReleaseRequests()
    {
        foreach (var request in _requests) request.Dispose();
        _requests.Clear();
    }

    /// <summary>The stored seconds, truncated, as "hh:mm:ss" with at least two digits each (3725 gives 01:02:05).
    /// Hours, minutes and seconds are logged one line each, as the report has always done.</summary>
    public static string TimerText(float timer, ILog? log = null)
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
