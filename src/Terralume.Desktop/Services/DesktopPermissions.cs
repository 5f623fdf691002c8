using Terralume.Localisation;
using System.Text.Json;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>A permission prompt waiting for Allow or Deny.</summary>
public sealed record PermissionPrompt(string Permission, string Text);

/// <summary>
/// Permissions as a phone's system remembers them, kept apart from the app's settings: permissions.json in
/// the given folder maps a permission name to "granted" or "denied". An ask for a permission not granted opens
/// a prompt, which the window draws and the automation script answers; a denied permission is prompted
/// for again on the next ask, as a phone does until the user picks "don't ask again".
/// Asks made while a prompt is open wait behind it. Main-thread use.
/// </summary>
public sealed class DesktopPermissions : IPermissions
{
    public const string FileName = "permissions.json";
    const string Granted = "granted", Denied = "denied";

    readonly string _folder;
    readonly ILog _log;
    readonly Dictionary<string, bool> _answers = new(StringComparer.Ordinal);
    readonly Queue<PermissionPrompt> _prompts = new();

    public DesktopPermissions(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        _folder = Path.GetFullPath(folder);
        _log = log;
        Load();
    }

    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>The prompt on screen, if any.</summary>
    public PermissionPrompt? PendingPrompt => _prompts.Count > 0 ? _prompts.Peek() : null;

    public bool IsGranted(string permission) => _answers.TryGetValue(permission, out var granted) && granted;

    /// <summary>True granted, false denied, null never answered.</summary>
    public bool? AnswerFor(string permission) => _answers.TryGetValue(permission, out var granted) ? granted : null;

    public void Ask(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        if (IsGranted(permission) || _prompts.Any(p => p.Permission == permission)) return;
        _prompts.Enqueue(new PermissionPrompt(permission, PromptText(permission)));
        _log.Info($"permission prompt: {permission}");
    }

    /// <summary>Answers the prompt on screen and stores the answer; false when no prompt is open.</summary>
    public bool Answer(bool allow)
    {
        if (!_prompts.TryDequeue(out var prompt)) return false;
        _answers[prompt.Permission] = allow;
        _log.Info($"permission {prompt.Permission} {(allow ? Granted : Denied)}");
        Save();
        return true;
    }

    /// <summary>Forgets every answer and deletes the file; open prompts close unanswered.</summary>
    /// <summary>Forgets every answer; false (with a log line) when the stored answers could not be deleted.</summary>
    public bool Reset()
    {
        _answers.Clear();
        _prompts.Clear();
        try
        {
            File.Delete(FilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{FilePath} cannot be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>The prompt's question, worded as the phone's system words it, in English.</summary>
    public static string PromptText(string permission) =>
        PromptText(permission, TerralumeApp.EnglishText);

    /// <summary>The prompt's question with the words of a language, by catalogue key.</summary>
    public static string PromptText(string permission, Func<string, string> words) => words(permission switch
    {
        PermissionNames.Camera => TextKeys.PromptCamera,
        PermissionNames.WriteExternalStorage or "android.permission.READ_EXTERNAL_STORAGE" or "android.permission.READ_MEDIA_IMAGES"
            => TextKeys.PromptStorage,
        _ => TextKeys.PromptOther,
    });

    void Load()
    {
        string json;
        try
        {
            if (!File.Exists(FilePath)) return;
            json = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{FilePath} cannot be read ({e.Message}); no permission is granted");
            return;
        }
        // A file an older version (or a hand) left readable by others is taken back to the owner only.
        try { PrivateFiles.Restrict(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info($"{FilePath} cannot be made private ({e.Message})");
        }
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(json)
                ?? throw new JsonException("the file holds null");
            foreach (var (name, answer) in stored)
            {
                if (answer == Granted) _answers[name] = true;
                else if (answer == Denied) _answers[name] = false;
                else _log.Error($"{FilePath}: \"{name}\" has the answer \"{answer}\", which is neither {Granted} nor {Denied}; ignored");
            }
        }
        catch (JsonException e)
        {
            _answers.Clear();
            _log.Error($"{FilePath} is corrupt ({e.Message}); treated as empty");
        }
    }

    // Written to a temporary file and renamed over the old one, so a crash leaves either the old or the new answers.
    void Save()
    {
        var temp = FilePath + ".tmp";
        try
        {
            PrivateFiles.CreateFolder(_folder);
            var json = JsonSerializer.SerializeToUtf8Bytes(
                _answers.OrderBy(a => a.Key, StringComparer.Ordinal).ToDictionary(a => a.Key, a => a.Value ? Granted : Denied),
                new JsonSerializerOptions { WriteIndented = true });
            using (var file = PrivateFiles.Create(temp))
            {
                file.Write(json);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{FilePath} cannot be written ({e.Message}); the answer lasts only for this run");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
