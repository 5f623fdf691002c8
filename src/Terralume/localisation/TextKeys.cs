namespace Terralume.Localisation;

/// <summary>The keys of the app's own texts in the catalogue files (assets/texts/*.json).</summary>
public static class TextKeys
{
    public const string AppTitle = "app.title";
    public const string AppTagline = "app.tagline";
    public const string GettingReady = "start.gettingReady";
    public const string AlmostThere = "start.almostThere";
    /// <summary>The report scene's progress; holds {sent} and {total}.</summary>
    public const string SendingVisits = "report.sendingVisits";
    public const string Ok = "button.ok";
    public const string ArWarningTitle = "arWarning.title";
    public const string ArWarningMessage = "arWarning.message";
    public const string PromptCamera = "prompt.camera";
    public const string PromptStorage = "prompt.storage";
    public const string PromptOther = "prompt.other";
    public const string PromptAllow = "prompt.allow";
    public const string PromptDeny = "prompt.deny";
    public const string CountryQuestion = "country.question";
    public const string CountryLooking = "country.looking";
    public const string CountryNotFound = "country.notFound";
    public const string CountryUnknown = "country.unknown";
    public const string CountryTypeCode = "country.typeCode";
    public const string CountryCodeExample = "country.codeExample";
    /// <summary>Followed by the country table's continent name without spaces: "continent.NorthAmerica".</summary>
    public const string ContinentPrefix = "continent.";
    public const string HowTitle = "how.title";
    public const string HowText = "how.text";
    public const string HowDone = "how.done";
    public const string PointAtPage = "loader.pointAtPage";
    public const string DeskHint = "desk.hint";
    /// <summary>Holds {command}.</summary>
    public const string CameraOff = "camera.off";
    public const string NoSnapshot = "snapshot.none";
    public const string NoUiCamera = "snapshot.noUiCamera";
    public const string NoScreen = "snapshot.noScreen";
    public const string SnapshotNotWritten = "snapshot.notWritten";
    public const string NotShown = "snapshot.notShown";
    public const string DiskFull = "disk.full";
    public const string NotSaved = "picture.notSaved";
    public const string MailSavedTitle = "mail.savedTitle";
    /// <summary>Holds {path}.</summary>
    public const string MailDraftSaved = "mail.draftSaved";
    public const string MailFailed = "mail.failed";
    public const string MailSubject = "mail.subject";
    public const string MailBody = "mail.body";
    public const string SceneCannotOpenTitle = "scene.cannotOpen.title";
    /// <summary>Holds {what} (the file and its fault) and {log}.</summary>
    public const string SceneCannotOpenMessage = "scene.cannotOpen.message";
    /// <summary>Save or "Try the app" while the storage permission is refused: how to allow it.</summary>
    public const string StorageRefused = "storage.refused";
    /// <summary>After a snapshot was saved; holds {album}.</summary>
    public const string SnapshotSavedTo = "snapshot.savedTo";
    /// <summary>The key strips above the desk camera's: a page scene's, a flyer's page's, the waiting view's.</summary>
    public const string AnimalKeys = "keys.animal";
    public const string FlyerKeys = "keys.flyer";
    public const string LoaderKeys = "keys.loader";
    /// <summary>The back key on the main menu asks first.</summary>
    public const string QuitTitle = "quit.title";
    public const string QuitMessage = "quit.message";
    public const string QuitYes = "quit.yes";
    public const string QuitNo = "quit.no";

    /// <summary>The camera's troubles over the AR view. Places: {reason} a fault's own words, {number} a webcam's,
    /// {path} a file or folder, {source} the camera as the command line names it, {command} what to install.</summary>
    public const string CameraRecogniserFailed = "camera.recogniserFailed";
    public const string CameraDeskNeedsWindow = "camera.deskNeedsWindow";
    public const string CameraUseDesk = "camera.useDesk";
    public const string CameraGettingReady = "camera.gettingReady";
    public const string CameraNoLibrary = "camera.noLibrary";
    public const string CameraNoWebcam = "camera.noWebcam";
    public const string CameraWebcamFailed = "camera.webcamFailed";
    public const string CameraNoVideo = "camera.noVideo";
    public const string CameraVideoUnreadable = "camera.videoUnreadable";
    public const string CameraNoFolder = "camera.noFolder";
    public const string CameraEmptyFolder = "camera.emptyFolder";
    public const string CameraNoPictures = "camera.noPictures";
    public const string CameraStopped = "camera.stopped";
    public const string CameraFailed = "camera.failed";

    public static string Continent(string continentName) => ContinentPrefix + continentName.Replace(" ", "");
}
