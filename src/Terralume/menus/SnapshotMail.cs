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
            Snapshots.Tell(runtime, MenuTexts.NoSnapshot);
            yield break;
        }
        var request = runtime.Services.Mail.Compose(new OutgoingMail("", subject, htmlBody, BodyIsHtml: true, attachment));
        // A mail program can take seconds to open: a busy mark meanwhile, which leaves the bar's buttons usable.
        if (!request.IsDone) runtime.Dialogs.ShowProgress("", "", blocksInput: false);
        yield return Wait.Until(request);
        runtime.Dialogs.HideProgress();
        // The mail program has the mail when it opened; what the user does there the bar never learns.
        switch (request.Result)
        {
            case { Outcome: MailOutcome.DraftSaved } draft:
                runtime.Dialogs.ShowAlert(MenuTexts.MailSavedTitle, draft.Message, MenuTexts.Dismiss);
                break;
            case { Outcome: MailOutcome.Failed } failed:
                Snapshots.Tell(runtime, failed.Message);
                break;
        }
    }
}
