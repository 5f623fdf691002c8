/*
 * Checks that DesktopMailComposer hands a mail to xdg-email on Linux and, where that isn't
 * possible, writes an .eml draft and says where it is. No program is really started: Composer()
 * swaps in a look-up for the program and a runner that records each ProcessStartInfo in _started
 * and answers with a chosen RunOutcome. The clock is fixed as well, so the draft's name is known
 * beforehand. The constructor writes a small picture, which Mail() attaches unless a test names
 * another path.
 */
using System.Diagnostics;
using MimeKit;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Services;

public sealed class DesktopMailComposerTests : IDisposable
{
    const string Subject = "My dinosaur";
    /// <summary>
    /// Holds bold text, an entity, a paragraph end and a line break, so the text form shows each
    /// conversion: the entity becomes a plain ampersand, and the paragraph end and the break become
    /// one newline each.
    /// </summary>
    const string Body = "<p>Look at <b>this</b> &amp; that!</p><p>Second<br>line</p>";

    readonly string _folder = Directory.CreateTempSubdirectory("terralume-mail-").FullName;
    readonly MemoryLog _log = new();
    readonly List<ProcessStartInfo> _started = new();
    readonly string _snapshot;

    public DesktopMailComposerTests()
    {
        _snapshot = Path.Combine(_folder, "Screenshot.png");
        File.WriteAllBytes(_snapshot, new Picture(2, 1, [1, 2, 3, 4, 5, 6]).EncodePng());
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Not created here, so that its existence tells whether a draft was attempted.
    /// </summary>
    string Drafts => Path.Combine(_folder, "TerralumeAR");

    /// <summary>
    /// By default the program is found, starts and ends with exit code 0, which counts as a mail
    /// handed over.
    /// </summary>
    DesktopMailComposer Composer(HostOs os = HostOs.Linux, bool hasProgram = true, DesktopMailComposer.RunOutcome? outcome = null) =>
        new(_log, os, name => hasProgram && name == "xdg-email" ? "/usr/bin/xdg-email" : null,
            (psi, _) => { _started.Add(psi); return outcome ?? new DesktopMailComposer.RunOutcome(true, 0); },
            () => Drafts, new FixedTime(new DateTimeOffset(2019, 3, 5, 14, 7, 9, TimeSpan.Zero)));

    OutgoingMail Mail(string? attachment = null, string to = "") => new(to, Subject, Body, true, attachment ?? _snapshot);

    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        /// <summary>
        /// With the zone fixed too, the time in the draft's name is the same on a machine anywhere.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void Xdg_email_gets_each_value_as_one_argument_without_a_shell_and_the_body_as_text()
    {
        // The recipient looks like an option of xdg-email; the argument list expected below leaves
        // it out altogether.
        var result = Composer().ComposeNow(Mail(to: "--help"));
        Assert.Equal(MailOutcome.Opened, result.Outcome);

        var psi = Assert.Single(_started);
        Assert.Equal("/usr/bin/xdg-email", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // ProcessStartInfo takes either this string or ArgumentList. Only the list keeps a value
        // with spaces or quotes in one piece without quoting it by hand.
        Assert.Equal("", psi.Arguments);
        Assert.Equal(["--subject", Subject, "--body", "Look at this & that!\nSecond\nline", "--attach", _snapshot], psi.ArgumentList);
        Assert.False(Directory.Exists(Drafts));
    }

    [Fact]
    public void A_mail_program_still_open_after_the_wait_has_the_mail()
    {
        // A null exit code means the program had not ended when the wait did, which counts as
        // success, unlike a code other than zero.
        var result = Composer(outcome: new DesktopMailComposer.RunOutcome(true, null)).ComposeNow(Mail());
        Assert.Equal(MailOutcome.Opened, result.Outcome);
        Assert.False(Directory.Exists(Drafts));
    }

    [Theory]
    [InlineData(HostOs.Linux, false, true, 0)]     // no xdg-email on PATH
    [InlineData(HostOs.Linux, true, true, 3)]      // xdg-email found no mail program
    [InlineData(HostOs.Linux, true, false, -1)]    // xdg-email could not be started
    [InlineData(HostOs.Windows, true, true, 0)]
    [InlineData(HostOs.MacOS, true, true, 0)]
    public void Without_a_mail_program_a_ready_draft_is_written_beside_the_pictures_and_the_result_says_where(
        HostOs os, bool hasProgram, bool started, int exitCode)
    {
        // In the table -1 stands for no exit code, so that row becomes (false, null): never
        // started, as against (true, null) for a program still open.
        var outcome = new DesktopMailComposer.RunOutcome(started, exitCode < 0 ? null : exitCode);
        var result = Composer(os, hasProgram, outcome).ComposeNow(Mail());
        Assert.Equal(MailOutcome.DraftSaved, result.Outcome);
        // 14:07:09 on 5 March 2019 gives 05-03-19_14.07.9: the day comes before the month and the
        // seconds have no leading zero.
        Assert.Equal(Path.Combine(Drafts, "TerralumeAR_mail_05-03-19_14.07.9.eml"), result.DraftPath);
        Assert.Contains(result.DraftPath!, result.Message);
        // The Windows and macOS rows offer a program that would succeed, so the system alone must
        // lead to the draft.
        if (os != HostOs.Linux) Assert.Empty(_started);

        using var stream = File.OpenRead(result.DraftPath!);
        var draft = MimeMessage.Load(stream);
        Assert.Equal(Subject, draft.Subject);
        // Mail programs that know this header open the file as a mail still to be sent, not as one
        // received.
        Assert.Equal("1", draft.Headers["X-Unsent"]);
        Assert.NotNull(draft.HtmlBody);
        // The draft keeps the HTML that xdg-email gets only as text; Trim allows for line ends
        // around the body.
        Assert.Equal(Body, draft.HtmlBody.Trim());
        Assert.Empty(draft.To);
        var attachment = Assert.IsType<MimePart>(Assert.Single(draft.Attachments));
        Assert.Equal("Screenshot.png", attachment.FileName);
        Assert.Equal("image/png", attachment.ContentType.MimeType);
        using var content = new MemoryStream();
        Assert.NotNull(attachment.Content);
        attachment.Content.DecodeTo(content);
        Assert.Equal(File.ReadAllBytes(_snapshot), content.ToArray());
    }

    [Fact]
    public void A_second_draft_in_the_same_second_does_not_replace_the_first()
    {
        // The clock stands still, so both drafts ask for the same name.
        var composer = Composer(HostOs.Windows);
        var first = composer.ComposeNow(Mail());
        var second = composer.ComposeNow(Mail());
        Assert.NotEqual(first.DraftPath, second.DraftPath);
        Assert.True(File.Exists(first.DraftPath) && File.Exists(second.DraftPath));
    }

    [Fact]
    public void A_missing_attachment_or_an_unwritable_draft_folder_fails_with_a_reason()
    {
        // The mail program would work here, yet nothing is started: the attachment has to be
        // checked first.
        var missing = Composer().ComposeNow(Mail(Path.Combine(_folder, "gone.png")));
        Assert.Equal(MailOutcome.Failed, missing.Outcome);
        Assert.Contains("Take a snapshot first", missing.Message);
        Assert.Empty(_started);

        File.WriteAllBytes(Drafts, [0]);   // a file where the draft folder would go
        var unwritable = Composer(HostOs.Windows).ComposeNow(Mail());
        Assert.Equal(MailOutcome.Failed, unwritable.Outcome);
        Assert.Contains(Drafts, unwritable.Message);
    }

    [Fact]
    public void Compose_answers_from_the_background()
    {
        // Compose returns a request that is completed later, so Result is read only once IsDone is
        // true.
        var request = Composer(HostOs.Windows).Compose(Mail());
        // A minute: on a machine whose every core is busy with other tests a pool thread can be long in coming.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), "no answer from the background within a minute");
        Assert.Equal(MailOutcome.DraftSaved, request.Result?.Outcome);
    }
}
