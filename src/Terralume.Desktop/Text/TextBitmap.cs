namespace Terralume.Desktop.Text;

/// <summary>
/// Rendered text as straight (not premultiplied) RGBA8, rows top to bottom with no row padding, ready for
/// Raylib's texture upload. RGB is always white and A is glyph coverage, so the caller colours it with a tint.
/// Empty text gives Width 0 and an empty <see cref="Rgba"/>: there is nothing to upload.
/// </summary>
/// <param name="Baseline">Pixels from the top edge down to the first line's baseline, for lining text up with other text.</param>
public sealed record TextBitmap(int Width, int Height, byte[] Rgba, float Baseline);
