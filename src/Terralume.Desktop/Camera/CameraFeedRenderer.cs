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
    Texture2D _covers;
    long _coversSequence = -1;
    bool _anyCover;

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

    /// <summary>
    /// Draws the frame again over the content, only where a hand or fingers cover a followed page, so they stand in
    /// front of the animal. Call after the content is drawn.
    /// </summary>
    public unsafe void DrawCovers(CameraSource camera, int windowWidth, int windowHeight)
    {
        if (camera.Shown is not { } shown || shown.Frame.IsDisposed) return;
        if (shown.Sequence != _coversSequence)
        {
            _coversSequence = shown.Sequence;
            using var cutout = CoverCutout.Make(shown.Frame, shown.Covers ?? []);
            _anyCover = cutout is not null;
            if (cutout is null) return;
            if (_covers.Id == 0 || _covers.Width != cutout.Cols || _covers.Height != cutout.Rows)
            {
                if (_covers.Id != 0) Raylib.UnloadTexture(_covers);
                var image = new Image { Data = (void*)cutout.Data, Width = cutout.Cols, Height = cutout.Rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _covers = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_covers, TextureFilter.Bilinear);
            }
            else Raylib.UpdateTexture(_covers, (void*)cutout.Data);
        }
        if (!_anyCover || _covers.Id == 0) return;
        var fit = FeedFit.Compute(shown.Camera, windowWidth, windowHeight);
        Raylib.DrawTexturePro(_covers, new Rectangle(0, 0, _covers.Width, _covers.Height),
            new Rectangle(fit.X, fit.Y, fit.Width, fit.Height), Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        if (_covers.Id != 0) Raylib.UnloadTexture(_covers);
        _covers = default;
    }
}
