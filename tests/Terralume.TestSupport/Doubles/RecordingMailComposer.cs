namespace Terralume.Platform.Services.Doubles;

/// <summary>
/// The test double for <see cref="IMailComposer"/>: records every mail and answers with <see cref="Answer"/>
/// (opened by default), at once or, with <see cref="HoldAnswers"/>, on <see cref="Release"/>.
/// </summary>
public sealed class RecordingMailComposer : IMailComposer
{
    readonly List<OutgoingMail> _mails = new();
    readonly List<MailRequest> _held = new();

    public MailResult Answer { get; set; } = MailResult.Opened();
    public bool HoldAnswers { get; set; }
    public IReadOnlyList<OutgoingMail> Mails => _mails;

    public IMailRequest Compose(OutgoingMail mail)
    {
        _mails.Add(mail);
        var request = new MailRequest();
        if (HoldAnswers) _held.Add(request);
        else request.Finish(Answer);
        return request;
    }

    /// <summary>Answers every held compose with <see cref="Answer"/>.</summary>
    public void Release()
    {
        foreach (var r in _held) r.Finish(Answer);
        _held.Clear();
    }
}
