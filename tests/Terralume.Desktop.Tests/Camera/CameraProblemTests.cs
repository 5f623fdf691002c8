/*
 * Checks the two tellings of a camera problem: an English sentence for the log and a translation
 * for the user. In builds one language's texts from the repository's assets, and both tests hand
 * them to CameraProblem, which picks the wording and joins the offer of the desk to it.
 */
using Terralume.Desktop.CameraFeeds;
using Terralume.Desktop.Tests.Hosting;
using Terralume.Localisation;
using Terralume.Platform.Hosting;

namespace Terralume.Desktop.Tests.Camera;

public sealed class CameraProblemTests
{
    static AppTexts In(string code)
    {
        var catalogue = TextCatalogue.For(RepoPaths.Assets);
        return new AppTexts(key => catalogue.Text(code, key), (key, values) => TextCatalogue.Fill(catalogue.Text(code, key), values));
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("video")]
    public void A_missing_source_is_told_in_the_users_language_and_logged_in_english_with_its_path(string kind)
    {
        // A fresh GUID names a path nothing has created, so opening must fail for either reader.
        var missing = Path.Combine(Path.GetTempPath(), "terralume-nowhere-" + Guid.NewGuid().ToString("N"));
        using IFrameReader reader = kind == "frames" ? new FrameFolderReader(missing, 10) : new VideoFileReader(missing, 10);

        Assert.False(reader.Open(out var problem));

        Assert.Equal(kind == "frames" ? $"The frames folder {missing} does not exist." : $"The video {missing} does not exist.", problem.English);
        foreach (var code in new[] { "de", "ko", "th" })
        {
            var told = problem.In(In(code));
            Assert.Contains(missing, told);
            Assert.DoesNotContain("does not exist", told);
            // A brace left here would mean a placeholder in the translation was never filled.
            Assert.DoesNotContain("{", told);
        }
    }

    /// <summary>
    /// German parts the two sentences with a space; Japanese and Chinese run straight on after
    /// their full stop.
    /// </summary>
    [Theory]
    [InlineData("de", " Drücke M")]
    [InlineData("ja", "。かわりに")]
    [InlineData("zh-Hans", "。按 M")]
    public void The_offer_of_the_desk_follows_the_problem_as_the_language_writes_two_sentences(string code, string seam)
    {
        var words = In(code);
        var said = CameraProblem.WithOffer(new CameraProblem(TextKeys.CameraStopped).In(words), words[TextKeys.CameraUseDesk]);
        Assert.Contains(seam, said);
        Assert.EndsWith(words[TextKeys.CameraUseDesk], said);
        // Without an offer the problem comes back unchanged.
        Assert.Equal("x", CameraProblem.WithOffer("x", null));
    }
}
