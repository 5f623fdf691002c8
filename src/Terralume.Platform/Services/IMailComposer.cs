using Terralume.Platform.Routines;

namespace Terralume.Platform.Services;

/// <summary>A mail to put in front of the user: an empty <see cref="To"/> leaves the recipient to them.</summary>
public sealed record OutgoingMail(string To, string Subject, string Body, bool BodyIsHtml, string AttachmentPath);

public enum MailOutcome
{
    /// <summary>The mail program has the mail open; whether it is sent is the user's business.</summary>
    Opened,
    /// <summary>No mail program could take it, so a ready mail file was written at <see cref="MailResult.DraftPath"/>.</summary>
    DraftSaved,
    Failed,
}

/// <summary>How composing ended. <see cref="Message"/> is a sentence for the user (English), empty when opened.</summary>
public sealed record MailResult(MailOutcome Outcome, string? DraftPath, string Message)
{
    public static MailResult Opened() => new(MailOutcome.Opened, null, "");
    public static MailResult Draft(string path, string message) => new(MailOutcome.DraftSaved, path, message);
    public static MailResult Failed(string message) => new(MailOutcome.Failed, null, message);
}

/// <summary>A compose under way; routines wait for it with <c>Wait.Until(request)</c>, then read <see cref="Result"/>.</summary>
public interface IMailRequest : IPending
{
    /// <summary>Null until <see cref="IPending.IsDone"/>.</summary>
    MailResult? Result { get; }
}

/// <summary>Opens the user's mail program with a new mail; starting a program may take a while, so it answers later.</summary>
public interface IMailComposer
{
    IMailRequest Compose(OutgoingMail mail);
}

/// <summary>A compose that ended before it was handed out, or one that a background task finishes.</summary>
public sealed class MailRequest : IMailRequest
{
    volatile MailResult? _result;

    public static MailRequest Finished(MailResult result)
    {
        var r = new MailRequest();
        r.Finish(result);
        return r;
    }

    public bool IsDone => _result is not null;
    public MailResult? Result => _result;

    /// <summary>The first answer counts; later ones are ignored.</summary>
    public void Finish(MailResult result) => Interlocked.CompareExchange(ref _result, result, null);
}
