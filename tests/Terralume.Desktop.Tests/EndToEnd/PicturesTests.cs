using SkiaSharp;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>The screenshot measure that tells an animal's own pixels from the shadow it throws.</summary>
public sealed class PicturesTests
{
    [Theory]
    // paper and desk darkened towards the shadows' warm dark by 40 % and 15 %
    [InlineData(230, 220, 190, 146, 138, 118, true)]
    [InlineData(120, 80, 45, 105, 70, 40, true)]
    // an orange animal over green grass, a white tusk over brown, the same colour, and a brighter pixel
    [InlineData(90, 160, 60, 200, 120, 50, false)]
    [InlineData(110, 80, 50, 235, 230, 220, false)]
    [InlineData(150, 150, 150, 150, 150, 150, false)]
    [InlineData(100, 100, 100, 140, 120, 100, false)]
    public void Only_a_uniform_darkening_is_a_shadow(byte r, byte g, byte b, byte sr, byte sg, byte sb, bool shadow) =>
        Assert.Equal(shadow, Pictures.ShadowOnly(new SKColor(sr, sg, sb), new SKColor(r, g, b)));
}
