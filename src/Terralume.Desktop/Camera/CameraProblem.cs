using Terralume.Platform.Hosting;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>
/// What is wrong with the camera, kept as a text key and the values of its places rather than as words: the AR view
/// says it in the user's language (<see cref="In"/>), the log and the terminal in English (<see cref="English"/>).
/// </summary>
public sealed class CameraProblem(string key, params (string Name, string Value)[] values)
{
    public string Key { get; } = key;
    public IReadOnlyList<(string Name, string Value)> Values { get; } = values;

    public string In(AppTexts words) => words.Format(Key, [.. Values]);

    public string English => In(TerralumeApp.English);

    public override string ToString() => English;

    /// <summary>
    /// What the AR view says, with the offer of the desk after it when there is one: a space between the two sentences,
    /// none after a full-width stop, where Japanese and Chinese put none.
    /// </summary>
    public static string WithOffer(string said, string? offer) =>
        offer is null ? said : said + (said.EndsWith('。') || said.EndsWith('！') || said.EndsWith('？') ? "" : " ") + offer;
}
