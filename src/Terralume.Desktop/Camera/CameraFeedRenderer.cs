using System.Numerics;
using OpenCvSharp;
using Raylib_cs;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>
/// Shows the camera's frame behind the AR content: the frame the newest vision result belongs to, uploaded once
/// per result, scaled to cover the window as <see cref="FeedFit"/> says (which the AR camera's field of view matches).
/// </summary>
public sealed class CameraFeedRenderer : IDisposable
{
    Texture2D _texture;
    long _sequence = -1;

    /// <summary>Draws the frame, or nothing before the first one.</summary>
    public unsafe void Draw(CameraSource camera, int windowWidth, int windowHeight)
    {
        if (camera.Shown is not { } shown || shown.Frame.IsDisposed) return;
        var frame = shown.Frame;
        if (shown.Sequence != _sequence)
        {
            using var rgb = new Mat();
            if (frame.Channels() == 1) Cv2.CvtColor(frame, rgb, ColorConversionCodes.GRAY2RGB);
            else Cv2.CvtColor(frame, rgb, frame.Channels() == 4 ? ColorConversionCodes.BGRA2RGB : ColorConversionCodes.BGR2RGB);
            if (_texture.Id == 0 || _texture.Width != rgb.Cols || _texture.Height != rgb.Rows)
            {
                if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
                var image = new Image { Data = (void*)rgb.Data, Width = rgb.Cols, Height = rgb.Rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            }
            else Raylib.UpdateTexture(_texture, (void*)rgb.Data);
            _sequence = shown.Sequence;
        }
        var fit = FeedFit.Compute(shown.Camera, windowWidth, windowHeight);
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height),
            new Rectangle(fit.X, fit.Y, fit.Width, fit.Height), Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
