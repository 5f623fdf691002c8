/*
 * Checks how PictureFile measures encoded pictures from their bytes and reads them from disk,
 * reporting failure through a message. OpenCV encodes plain pictures in memory, and each test case
 * writes its own into a temporary folder that is deleted afterwards.
 */
using OpenCvSharp;
using Terralume.Desktop.CameraFeeds;

namespace Terralume.Desktop.Tests.Camera;

public sealed class PictureFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("terralume-picture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(".png", 640, 480)]
    [InlineData(".jpg", 1920, 1080)]   // a JPEG's size sits behind its metadata and tables
    public void Real_pictures_are_measured_from_their_headers_and_read(string extension, int width, int height)
    {
        // Mat takes rows before columns, so 640 by 480 is made as 480 rows of 640.
        using var picture = new Mat(height, width, MatType.CV_8UC3, new Scalar(30, 120, 200));
        Cv2.ImEncode(extension, picture, out var bytes);
        Assert.Equal((width, height), PictureFile.Size(bytes));
        var path = Path.Combine(_dir, "p" + extension);
        File.WriteAllBytes(path, bytes);
        using var read = PictureFile.Read(path, out var problem);
        Assert.Equal("", problem);
        Assert.Equal((width, height), (read!.Cols, read.Rows));
    }

    [Fact]
    public void A_picture_cut_short_after_a_believable_header_is_a_message_not_an_exception()
    {
        using var picture = new Mat(400, 600, MatType.CV_8UC3, new Scalar(1, 2, 3));
        Cv2.ImEncode(".jpg", picture, out var bytes);
        var path = Path.Combine(_dir, "cut.jpg");
        // Only the first third of the bytes is kept, so the picture data ends early.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
        // A failed assertion inside is caught too and makes this one fail, so a wrong message
        // cannot slip through.
        Assert.Null(Record.Exception(() =>
        {
            using var read = PictureFile.Read(path, out var problem);
            Assert.True(read is not null || problem == "cannot be decoded", problem);   // OpenCV may decode what it has
        }));
    }
}
