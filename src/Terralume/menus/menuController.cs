using Terralume.Frame;
using Terralume.Localisation;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Menus;

/// <summary>
/// The main menu's buttons: play (fade, then the AR scene in the background), how-to, try (the printable sample pages
/// into the gallery album "TerralumeAR"), buy or get the book (a connectivity check, then the regional website), reset.
/// The back key closes the instructions when they are shown, else asks whether to end the app. Before the first frame the screen is kept awake and the progress dialog the scene change
/// left up comes down.
///
/// The dialog texts start in English; the language controller hands its own through <see cref="SetDialogTexts"/>, and
/// the website chooser its site through <see cref="SetWebsite"/>, in their start steps, which the scene orders before
/// this one's. The menu reads them when a dialog opens.
/// </summary>
public sealed class menuController : Component
{
    /// <summary>Used when the build names no probe: a public page that always answers.</summary>
    public const string DefaultProbeUrl = "https://www.example.com/";

    AlphaTween? fader;
    string? localWebsite;
    /// <summary>The printable sample pages. Left empty by the scene, it is filled from the book's page library.</summary>
    public List<AssetRef> markerFile = new();
    string pageSaved = BuiltInTexts.English.PageSaved;
    string samplePage = BuiltInTexts.English.SamplePage;
    string error = BuiltInTexts.English.Error;
    string internetError = BuiltInTexts.English.InternetError;
    string dismiss = BuiltInTexts.English.Dismiss;
    /// <summary>The in-window instructions, shown when no instructions video page is configured or it cannot be opened.</summary>
    public SceneObject? instructions;

    readonly List<IWebRequest> _requests = new();

    protected override void OnCreated()
    {
        fader = Runtime.FindWithTag(Snapshots.FaderTag)?.GetComponent<AlphaTween>();
        if (markerFile.Count == 0) markerFile = Runtime.Services.Pages.Images.Select(p => new AssetRef(p.File)).ToList();
    }

    protected override void OnFirstFrame()
    {
        Runtime.Services.Device.KeepScreenAwake = true;
        Runtime.Dialogs.HideProgress();
    }

    protected override void OnStep()
    {
        // A child's stray press should not end the app: the back key asks first.
        if (!BackKey.WentDown(Runtime) || Runtime.Dialogs.CurrentAlert is not null) return;
        // The instructions stand over the menu like a box: back closes them, as their button does.
        if (instructions is { IsDestroyed: false, ActiveInHierarchy: true })
        {
            OnHowDone();
            return;
        }
        var device = Runtime.Services.Device;
        var words = Words.For(Runtime);
        Runtime.Dialogs.ShowQuestion(words[TextKeys.QuitTitle], words[TextKeys.QuitMessage], words[TextKeys.QuitYes], words[TextKeys.QuitNo],
            quit => { if (quit) device.Quit(); });
    }

    protected override void OnDestroyed()
    {
        foreach (var r in _requests) r.Dispose();
        _requests.Clear();
    }

    /// <summary>The language controller's texts for the two dialogs.</summary>
    public void SetDialogTexts(string pageSaved, string samplePage, string error, string internetError, string dismiss)
    {
        this.pageSaved = pageSaved;
        this.samplePage = samplePage;
        this.error = error;
        this.internetError = internetError;
        this.dismiss = dismiss;
    }

    /// <summary>The website chooser's site; an empty one still counts as a site, so the video page is not opened instead.</summary>
    public void SetWebsite(string site) => localWebsite = site;

    public void OnPlay()
    {
        if (fader is null)
        {
            play();
            return;
        }
        fader.onFinished = Object;
        fader.onFinishedOperation = nameof(play);
        fader.PlayReverse();
    }

    public void play() => Runtime.LoadSceneInBackground(SceneNames.ARLoader);

    public void OnReset() => Runtime.LoadSceneInBackground(SceneNames.ARLoader);

    public void OnHow()
    {
        Log.Info("Opening Instructions");
        ShowInstructions();
    }

    /// <summary>The instructions panel's close button.</summary>
    public void OnHowDone() => instructions?.SetActive(false);

    public void OnTry() => StartRoutine(saveImage(), nameof(saveImage));

    /// <summary>"Buy the book" and "Get the book": one check at a time, so a press while one is pending is ignored.</summary>
    public void OnBuy()
    {
        if (_buying is { IsDone: false }) return;
        _buying = StartRoutine(GetRequest(BuildValue(BuildKeys.ConnectivityProbeUrl) ?? DefaultProbeUrl), nameof(GetRequest));
    }

    Routine? _buying;

    IEnumerator<Wait?> saveImage()
    {
        var dialogs = Runtime.Dialogs;
        dialogs.ShowProgress("", "");
        yield return Wait.NextFrame;   // the dialog is drawn before the first page is written
        GalleryResult? refused = null;
        foreach (var image in markerFile.ToList())
        {
            var result = Runtime.Services.Gallery.CopyImage(Snapshots.Album, SavedName(image), AssetFile(image));
            if (!result.Saved)
            {
                refused = result;   // a full disk or a refusal fails every page alike: one alert is enough
                break;
            }
            yield return Wait.NextFrame;
        }
        dialogs.HideProgress();
        yield return Wait.Seconds(0.3f);
        if (refused is null) dialogs.ShowAlert(pageSaved, samplePage, dismiss);
        else dialogs.ShowAlert(error, Snapshots.Reason(Runtime, refused), dismiss);
    }

    IEnumerator<Wait?> GetRequest(string uri)
    {
        var www = Runtime.Services.Web.Get(uri);
        _requests.Add(www);
        // The check may take as long as the network's time-out: the spinner says the press was heard.
        Runtime.Dialogs.ShowProgress("", "");
        yield return Wait.Until(www);
        Runtime.Dialogs.HideProgress();
        // Only a failure before any answer means offline; an HTTP error status is an answer.
        bool offline = www.Error is not null && www.StatusCode == 0;
        www.Dispose();
        _requests.Remove(www);
        if (offline) Runtime.Dialogs.ShowAlert(error, internetError, dismiss);
        else if (localWebsite is not null) OpenWebPage(localWebsite);
        else ShowInstructions();
    }

    void ShowInstructions()
    {
        if (BuildValue(BuildKeys.VideoPageUrl) is { } video && OpenWebPage(video)) return;
        instructions?.SetActive(true);
    }

    /// <summary>Only web pages are handed to the browser: a site from the build or a chooser is not trusted to be one.</summary>
    bool OpenWebPage(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return Runtime.Services.Device.OpenUrl(address);
        Log.Error(address.Length == 0 ? "menu: the website for this region is empty; nothing opened" : "menu: a website that is not http or https was not opened");
        return false;
    }

    string? BuildValue(string key) =>
        Runtime.Services.BuildValues.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;

    /// <summary>The image's own file name, with ".png" added unless it already ends in ".png", ".jpg" or ".jpeg".</summary>
    internal static string SavedName(AssetRef image)
    {
        var name = Path.GetFileName(image.Path);
        return name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) ? name : name + ".png";
    }

    string AssetFile(AssetRef image) =>
        Runtime.Catalog.AssetsRoot is { } root ? Path.Combine(root, image.Path.Replace('/', Path.DirectorySeparatorChar)) : image.Path;
}
