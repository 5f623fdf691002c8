using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>
/// The desktop <see cref="IMailComposer"/>. On Linux with xdg-email on PATH it runs
/// <c>xdg-email --subject S --body B --attach FILE</c>, started directly (never through a shell) with each value as
/// one argument. Where there is no such program, or it fails, a ready mail file (.eml, see <see cref="MailDraft"/>)
/// is written into the pictures album beside the saved pictures, and the result says where.
/// The work runs off the main thread: starting a mail program can take seconds.
/// </summary>
public sealed class DesktopMailComposer : IMailComposer
{
    public const string Program = "xdg-email";
    /// <summary>The album the drafts go into: the one the snapshots are saved in.</summary>
    public const string DraftAlbum = "TerralumeAR";
    /// <summary>How long xdg-email may take to say whether a mail program took the mail; still running then counts as taken.</summary>
    public static readonly TimeSpan ComposerWait = TimeSpan.FromSeconds(10);

    /// <summary>What became of a started program: not started, still running after the wait, or its exit code.</summary>
    internal readonly record struct RunOutcome(bool Started, int? ExitCode);

    readonly ILogger _log;
    readonly HostOs _os;
    readonly Func<string, string?> _findProgram;
    readonly Func<ProcessStartInfo, TimeSpan, RunOutcome> _run;
    readonly Func<string> _draftFolder;
    readonly TimeProvider _clock;

    public DesktopMailComposer(DesktopGallery gallery, ILogger log)
        : this(log, HostOsInfo.Current, DesktopDevice.FindOnPath, Run, () => gallery.AlbumFolder(DraftAlbum)!, TimeProvider.System)
    {
    }

    internal DesktopMailComposer(ILogger log, HostOs os, Func<string, string?> findProgram, Func<ProcessStartInfo, TimeSpan, RunOutcome> run,
        Func<string> draftFolder, TimeProvider clock)
    {
        _log = log;
        _os = os;
        _findProgram = findProgram;
        _run = run;
        _draftFolder = draftFolder;
        _clock = clock;
    }

    public IMailRequest Compose(OutgoingMail mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        var request = new MailRequest();
        _ = Task.Run(() =>
        {
            MailResult result;
            try { result = ComposeNow(mail); }
            catch (Exception e)
            {
                // Nothing may escape a pool thread; the user still gets an answer.
                _log.Error($"mail: composing failed: {e.GetType().Name}: {e.Message}");
                result = MailResult.Failed("The mail could not be prepared: " + e.Message);
            }
            request.Finish(result);
        });
        return request;
    }

    internal MailResult ComposeNow(OutgoingMail mail)
    {
        if (!File.Exists(mail.AttachmentPath))
            return MailResult.Failed("There is no snapshot to send yet. Take a snapshot first.");
        if (_os == HostOs.Linux && _findProgram(Program) is { } program)
        {
            var outcome = _run(Command(program, mail), ComposerWait);
            if (outcome is { Started: true, ExitCode: null or 0 })
            {
                _log.Info("mail: handed to the mail program");
                return MailResult.Opened();
            }
            _log.Warn(outcome.Started ? $"mail: {Program} ended with code {outcome.ExitCode}; writing a draft instead" : $"mail: {Program} could not be started; writing a draft instead");
        }
        return WriteDraft(mail);
    }

    /// <summary>The xdg-email command line. Its body is plain text, so an HTML body goes in as its text.</summary>
    internal static ProcessStartInfo Command(string program, OutgoingMail mail)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add("--subject");
        psi.ArgumentList.Add(mail.Subject);
        psi.ArgumentList.Add("--body");
        psi.ArgumentList.Add(mail.BodyIsHtml ? MailDraft.PlainText(mail.Body) : mail.Body);
        psi.ArgumentList.Add("--attach");
        psi.ArgumentList.Add(Path.GetFullPath(mail.AttachmentPath));
        // A recipient would go last; an empty one is left out, and one that looks like an option is never passed.
        if (!string.IsNullOrWhiteSpace(mail.To) && !mail.To.StartsWith('-')) psi.ArgumentList.Add(mail.To);
        return psi;
    }

    MailResult WriteDraft(OutgoingMail mail)
    {
        var now = _clock.GetLocalNow();
        byte[] bytes;
        try { bytes = MailDraft.Build(mail, now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return MailResult.Failed("The snapshot could not be read for the mail: " + e.Message);
        }
        var name = string.Format(CultureInfo.InvariantCulture, "TerralumeAR_mail_{0:dd-MM-yy_HH.mm.s}.eml", now);
        var saved = NewFiles.Write(_draftFolder(), name, bytes);
        if (!saved.Saved)
        {
            _log.Error($"mail: the draft could not be written ({saved.Problem}): {saved.Message}");
            return MailResult.Failed(saved.Problem == GalleryProblem.NoSpace
                ? "There is no room left on the disk for the mail."
                : "The mail could not be saved: " + saved.Message);
        }
        _log.Info($"mail: no mail program took the mail; draft written to {saved.SavedPath}");
        return MailResult.Draft(saved.SavedPath!,
            $"No mail program could be opened, so the mail with your snapshot was saved as {saved.SavedPath}. Open that file with your mail program to send it.");
    }

    static RunOutcome Run(ProcessStartInfo psi, TimeSpan wait)
    {
        try
        {
            using var process = Process.Start(psi);
            if (process is null) return new RunOutcome(false, null);
            return process.WaitForExit(wait) ? new RunOutcome(true, process.ExitCode) : new RunOutcome(true, null);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return new RunOutcome(false, null);
        }
    }
}
