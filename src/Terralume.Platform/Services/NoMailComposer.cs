namespace Terralume.Platform.Services;

/// <summary>A platform without a mail program: every mail is refused at once.</summary>
public sealed class NoMailComposer : IMailComposer
{
    public IMailRequest Compose(OutgoingMail mail) =>
        MailRequest.Finished(MailResult.Failed("There is no mail program on this device."));
}
