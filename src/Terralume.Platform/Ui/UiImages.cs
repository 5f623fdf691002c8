namespace Terralume.Platform.Ui;

/// <summary>An encoded image (PNG or JPEG bytes) handed to the renderer; <see cref="Version"/> changes with every new picture.</summary>
public sealed record UiImage(byte[] Encoded, int Version);

/// <summary>
/// Images the app made or loaded at run time (a saved snapshot), under keys that <see cref="TextureWidget.imageKey"/> names.
/// The renderer decodes an image when it first meets its key or a newer version.
/// </summary>
public sealed class UiImages
{
    readonly Dictionary<string, UiImage> _images = new(StringComparer.Ordinal);
    int _version;

    public void Set(string key, byte[] encoded)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(encoded);
        _images[key] = new UiImage(encoded, ++_version);
    }

    public bool Remove(string key) => _images.Remove(key);
    public bool TryGet(string key, out UiImage image) => _images.TryGetValue(key, out image!);
    public IEnumerable<string> Keys => _images.Keys;
}
