using Microsoft.Extensions.Logging;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Menus;

/// <summary>The e-mail step routine both settings bars run: the snapshot file goes to the mail program as the attachment.</summary>
static class SnapshotMail
{
    public static IEnumerator<Wait?> Send(Component owner, string subject, string htmlBody)
    {
        var runtime = owner.Runtime;
        var snapshot = Snapshots.Store(runtime);
        yield return Wait.Seconds(0.1f);
        var attachment = snapshot.Path;
        if (!snapshot.Exists)
        {
            Snapshots.Tell(runtime, MenuTexts.NoSnapshot(runtime));
            yield break;
        }
        // A scene that gives no words of its own sends the catalogue's, in the menu's language.
        var words = Localisation.Words.For(runtime);
        if (subject.Length == 0) subject = words[Localisation.TextKeys.MailSubject];
        if (htmlBody.Length == 0) htmlBody = words[Localisation.TextKeys.MailBody];
        var request = runtime.Services.Mail.Compose(new OutgoingMail("", subject, htmlBody, BodyIsHtml: true, attachment));
        // A mail program can take seconds to open: a busy mark meanwhile, which leaves the bar's buttons usable.
        if (!request.IsDone) runtime.Dialogs.ShowProgress("", "", blocksInput: false);
        yield return Wait.Until(request);
        runtime.Dialogs.HideProgress();
        // The mail program has the mail when it opened; what the user does there the bar never learns.
        switch (request.Result)
        {
            case { Outcome: MailOutcome.DraftSaved } draft:
                runtime.Dialogs.ShowAlert(MenuTexts.MailSavedTitle(runtime),
                    words.Format(Localisation.TextKeys.MailDraftSaved, ("path", draft.DraftPath ?? "")), MenuTexts.Dismiss(runtime));
                break;
            case { Outcome: MailOutcome.Failed } failed:
                runtime.Services.Logs.CreateLogger(typeof(SnapshotMail)).Error($"the mail could not be prepared: {failed.Message}");
                Snapshots.Tell(runtime, words[Localisation.TextKeys.MailFailed]);
                break;
        }
    }
}
