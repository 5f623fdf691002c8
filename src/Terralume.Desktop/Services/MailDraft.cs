using System.Net;
using System.Text.RegularExpressions;
using MimeKit;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>
/// A mail as a file (RFC 5322, ".eml") that mail programs open as a new mail to send: subject, the HTML body with a
/// plain-text twin, and the attachment. "X-Unsent: 1" is what tells them it is a draft and not a mail received.
/// </summary>
public static partial class MailDraft
{
    public static byte[] Build(OutgoingMail mail, DateTimeOffset date)
    {
        var message = new MimeMessage { Subject = mail.Subject, Date = date };
        if (!string.IsNullOrWhiteSpace(mail.To) && MailboxAddress.TryParse(mail.To, out var to)) message.To.Add(to);
        message.Headers.Add("X-Unsent", "1");
        var body = new BodyBuilder();
        if (mail.BodyIsHtml)
        {
            body.HtmlBody = mail.Body;
            body.TextBody = PlainText(mail.Body);
        }
        else body.TextBody = mail.Body;
        body.Attachments.Add(mail.AttachmentPath);
        message.Body = body.ToMessageBody();
        using var stream = new MemoryStream();
        message.WriteTo(stream);
        return stream.ToArray();
    }

    [GeneratedRegex(@"<\s*(br|/p|/div|/li|/h[1-6]|/tr)\b[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex LineBreaks();

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tags();

    [GeneratedRegex("[ \t]+")]
    private static partial Regex Spaces();

    /// <summary>The text of an HTML fragment: line breaks where blocks end, tags dropped, entities decoded.</summary>
    public static string PlainText(string html)
    {
        var text = LineBreaks().Replace(html, "\n");
        text = WebUtility.HtmlDecode(Tags().Replace(text, ""));
        var lines = text.Split('\n').Select(l => Spaces().Replace(l, " ").Trim());
        return string.Join("\n", lines).Trim();
    }
}
