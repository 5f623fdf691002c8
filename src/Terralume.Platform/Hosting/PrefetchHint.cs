namespace Terralume.Platform.Hosting;

/// <summary>
/// Scenes whose pictures a windowed program decodes on workers from the moment it starts, before they are first
/// drawn: the ones the user reaches soon after the start, whose first frame would otherwise wait on decoding. The
/// first scene is always decoded ahead; the hint names the others. A program without a window ignores it.
/// </summary>
public sealed record PrefetchHint(IReadOnlyList<string> Scenes)
{
    /// <summary>The scenes to decode ahead of a start in <paramref name="firstScene"/>: that scene first.</summary>
    public IReadOnlyList<string> With(string firstScene) => [firstScene, .. Scenes.Where(s => s != firstScene)];
}
