/*
 * Checks how DesktopPermissions asks for permissions and keeps the answers in a JSON file in the
 * data folder. Ask opens a prompt or queues behind the open one, Answer settles the open prompt
 * and stores the result, and IsGranted and AnswerFor report what is known. A second Open() on the
 * same folder plays the next run of the program, which knows only what reached the file. Some
 * tests write that file by hand before opening it, to see how damaged content is taken.
 */
using System.Text.Json;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Services;

public sealed class DesktopPermissionsTests : IDisposable
{
    const string Camera = PermissionNames.Camera, Storage = PermissionNames.WriteExternalStorage;

    /// <summary>
    /// The data folder itself does not exist yet, so DesktopPermissions has to create it. Dispose
    /// deletes its parent, the temporary folder.
    /// </summary>
    readonly string _dir = Path.Combine(Directory.CreateTempSubdirectory("terralume-perm-").FullName, "data");
    readonly MemoryLog _log = new();

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_dir)!, recursive: true);

    DesktopPermissions Open() => new(_dir, _log);
    string FilePath => Path.Combine(_dir, DesktopPermissions.FileName);

    /// <summary>
    /// Reads the file without DesktopPermissions, so the stored form is pinned down too: permission
    /// names mapped to the words granted or denied.
    /// </summary>
    Dictionary<string, string> Stored() => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath))!;

    [Fact]
    public void An_ask_prompts_and_a_grant_is_remembered_by_the_next_run()
    {
        var permissions = Open();
        permissions.Ask(Camera);

        Assert.Equal(new PermissionPrompt(Camera, "Allow Terralume AR to take pictures and record video?"), permissions.PendingPrompt);
        Assert.False(permissions.IsGranted(Camera)); // the ask returns before the answer

        Assert.True(permissions.Answer(true));
        Assert.True(permissions.IsGranted(Camera));
        Assert.Null(permissions.PendingPrompt);
        Assert.Equal(new Dictionary<string, string> { [Camera] = "granted" }, Stored());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        var nextRun = Open();
        Assert.True(nextRun.IsGranted(Camera));
        nextRun.Ask(Camera);
        Assert.Null(nextRun.PendingPrompt); // granted: no prompt
    }

    [Fact]
    public void A_denied_permission_is_stored_and_prompted_for_again()
    {
        var permissions = Open();
        permissions.Ask(Storage);
        Assert.Equal("Allow Terralume AR to access photos and media on your device?", permissions.PendingPrompt?.Text);
        permissions.Answer(false);

        Assert.False(permissions.IsGranted(Storage));
        // AnswerFor tells three cases apart: true, false, and null for never answered. IsGranted
        // gives false for the last two, so it can't show that a denial was recorded.
        Assert.False(permissions.AnswerFor(Storage));
        Assert.Equal("denied", Stored()[Storage]);

        var nextRun = Open();
        Assert.False(nextRun.AnswerFor(Storage));
        nextRun.Ask(Storage);
        Assert.Equal(Storage, nextRun.PendingPrompt?.Permission);
    }

    [Fact]
    public void Asks_while_a_prompt_is_open_queue_once_each()
    {
        var permissions = Open();
        permissions.Ask(Camera);
        permissions.Ask(Storage);
        // Camera is the prompt already open, so this ask adds nothing: after Camera and Storage
        // are answered no prompt is left.
        permissions.Ask(Camera);

        Assert.Equal(Camera, permissions.PendingPrompt?.Permission);
        permissions.Answer(true);
        Assert.Equal(Storage, permissions.PendingPrompt?.Permission);
        permissions.Answer(false);
        Assert.Null(permissions.PendingPrompt);
        Assert.False(permissions.Answer(true)); // nothing left to answer

        Assert.Equal(new Dictionary<string, string> { [Camera] = "granted", [Storage] = "denied" }, Stored());
    }

    /// <summary>
    /// The cases are text that doesn't parse, an array, a value that is no string, and a JSON null.
    /// The last one deserializes to a null dictionary without any exception, so catching parse
    /// errors alone would not cover it.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"granted\"]")]
    [InlineData("{\"android.permission.CAMERA\": true}")]
    [InlineData("null")]
    public void A_corrupt_file_counts_as_empty_is_logged_and_is_replaced_on_the_next_answer(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);

        var permissions = Open();
        // Null, not false: a damaged file must not pass for a denial.
        Assert.Null(permissions.AnswerFor(Camera));
        Assert.True(_log.Contains("corrupt", LogKind.Error));

        permissions.Ask(Camera);
        permissions.Answer(true);
        Assert.Equal(new Dictionary<string, string> { [Camera] = "granted" }, Stored());
    }

    [Fact]
    public void Unknown_answers_in_the_file_are_ignored_but_the_rest_counts()
    {
        Directory.CreateDirectory(_dir);
        // Entries are judged one by one: the unknown word is logged and its permission counts as
        // never answered, while Camera keeps its grant.
        File.WriteAllText(FilePath, $"{{\"{Camera}\": \"granted\", \"{Storage}\": \"maybe\"}}");

        var permissions = Open();
        Assert.True(permissions.IsGranted(Camera));
        Assert.Null(permissions.AnswerFor(Storage));
        Assert.True(_log.Contains("maybe", LogKind.Error));
    }

    [Fact]
    public void Reset_forgets_every_answer_and_deletes_the_file()
    {
        var permissions = Open();
        permissions.Ask(Camera);
        permissions.Answer(true);
        // Leaves a prompt open, so that Reset has to drop it along with the stored answers.
        permissions.Ask(Storage);

        permissions.Reset();

        Assert.False(File.Exists(FilePath));
        Assert.False(permissions.IsGranted(Camera));
        Assert.Null(permissions.PendingPrompt);
        // A fresh object finds nothing either, so the answer is gone from the disk and not just
        // from memory.
        Assert.Null(Open().AnswerFor(Camera));
        permissions.Reset(); // nothing to delete is fine
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Permissions_without_a_wording_of_their_own_get_the_general_question_in_the_language_given()
    {
        Assert.Equal("Allow Terralume AR this permission?", DesktopPermissions.PromptText("android.permission.RECORD_AUDIO"));
        var german = Terralume.Localisation.TextCatalogue.For(Terralume.Desktop.Tests.Hosting.RepoPaths.Assets);
        // The optional second argument looks texts up by key. The two wordings need only differ,
        // so a reworded translation doesn't break the test, but an ignored look-up does.
        Assert.NotEqual(DesktopPermissions.PromptText(PermissionNames.Camera),
            DesktopPermissions.PromptText(PermissionNames.Camera, key => german.Text("de", key)));
    }
}
