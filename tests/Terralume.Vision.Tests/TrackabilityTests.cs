/*
 * Checks the rating of a picture's fitness for tracking against a score of 80: the book's pages
 * must reach it, and pictures spoiled in a known way must stay below it and name the reason. The
 * poor pictures are drawn from scratch or made from a real page by the helpers at the end, which
 * return a new Mat that the test disposes.
 */
using OpenCvSharp;

namespace Terralume.Vision.Tests;

[Collection("library")]
public sealed class TrackabilityTests(LibraryFixture library)
{
    [Fact]
    public void The_books_pages_rate_well()
    {
        foreach (var picture in library.Pictures.Values)
            Assert.True(Trackability.Rate(picture.Image).Score >= 80, picture.Name);
    }

    public static TheoryData<string, string> Poor => new()
    {
        { "plain", "few features" },
        { "checker", "repetitive texture" },
        { "corner", "clustered" },
        { "faint", "low contrast" },
        { "small", "too small" },
        // Rich at full size, grey at a camera's distance.
        { "fine noise", "few features the camera finds again" },
        { "fine check", "few features the camera finds again" },
    };

    [Theory]
    [MemberData(nameof(Poor))]
    public void A_poor_picture_rates_low_and_says_why(string kind, string limit)
    {
        // A clone, because the fixture's picture is shared with other tests and this one is
        // disposed here.
        using var page = library.Pictures["Diplodocus"].Image.Clone();
        using var image = kind switch
        {
            "plain" => new Mat(1200, 900, MatType.CV_8UC3, new Scalar(200, 210, 220)),
            "checker" => Checker(),
            "corner" => Corner(page),
            "faint" => Faint(page),
            "fine noise" => FineNoise(),
            "fine check" => Checker(3),
            _ => Small(page),
        };
        // One large disc gives the plain sheet an outline but hardly any corners.
        if (kind == "plain") Cv2.Circle(image, new Point(450, 600), 200, new Scalar(40, 80, 120), -1);

        var rating = Trackability.Rate(image);

        Assert.True(rating.Score < 80, $"{kind} rated {rating.Score}");
        Assert.Contains(rating.Limits, l => l.Contains(limit));
    }

    static Mat Checker(int size = 60)
    {
        var m = new Mat(1200, 900, MatType.CV_8UC3, new Scalar(255, 255, 255));
        // Odd rows start one square further right: with size 60, row 0 has black squares at x = 0,
        // 120, 240 and row 60 at 60, 180, 300.
        for (int y = 0; y < 1200; y += size) for (int x = (y / size % 2) * size; x < 900; x += 2 * size) Cv2.Rectangle(m, new Rect(x, y, size, size), new Scalar(0, 0, 0), -1);
        return m;
    }

    static Mat FineNoise()
    {
        var m = new Mat(1754, 1240, MatType.CV_8UC3);
        // Randu's upper bound is exclusive, so 256 gives values from 0 to 255.
        Cv2.Randu(m, new Scalar(0, 0, 0), new Scalar(256, 256, 256));
        return m;
    }

    static Mat Corner(Mat page)
    {
        var m = new Mat(page.Rows, page.Cols, MatType.CV_8UC3, new Scalar(230, 230, 230));
        using var small = new Mat();
        Cv2.Resize(page, small, new Size(page.Cols / 3, page.Rows / 3));
        // The inner Mat is a view onto m's pixels, so the copy lands in m's top left corner and
        // covers a ninth of its area.
        small.CopyTo(new Mat(m, new Rect(0, 0, small.Cols, small.Rows)));
        return m;
    }

    static Mat Faint(Mat page)
    {
        var m = new Mat();
        // Squeezes 0..255 into 150..188, since 0.15 * 255 + 150 is about 188.
        page.ConvertTo(m, MatType.CV_8UC3, 0.15, 150);
        return m;
    }

    static Mat Small(Mat page)
    {
        var m = new Mat();
        Cv2.Resize(page, m, new Size(page.Cols / 6, page.Rows / 6), 0, 0, InterpolationFlags.Area);
        return m;
    }
}
