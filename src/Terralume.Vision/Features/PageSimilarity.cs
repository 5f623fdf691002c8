using System.Numerics;
using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// How much the frame, where a homography puts a page, looks like a page picture: zero-mean normalised
/// cross-correlation of the two at a coarse size, over the part of the page inside the frame. Coarse, so blur,
/// noise, compression and a residual pixel of misalignment barely matter; normalised, so lighting hardly does.
/// The frame is sampled once and can then be compared with every page of the same size, which tells the right
/// page from others that share its border and layout. Both sides are divided by their own local brightness first
/// (see <see cref="Flatten"/>), so a hard shadow over part of the page or a lamp's uneven light does not count as a
/// difference, and samples washed out by glare are left out.
/// </summary>
static class PageSimilarity
{
    const int LongSide = 64;
    // Coarse samples over which the local brightness is taken: narrow enough that a hard shadow's edge spoils only
    // a thin band, wide enough that the art's own shapes remain.
    const double FlattenSigma = 2.5;
    // A coarse sample this bright is glare (or a blown-out exposure): it says nothing about the art beneath it.
    const float Saturated = 245f;

    /// <summary>The coarse size for a page of this many pixels.</summary>
    public static Size CoarseSize(int pixelWidth, int pixelHeight) => pixelWidth >= pixelHeight
        ? new Size(LongSide, Math.Max(8, (int)Math.Round((double)LongSide * pixelHeight / pixelWidth)))
        : new Size(Math.Max(8, (int)Math.Round((double)LongSide * pixelWidth / pixelHeight)), LongSide);

    /// <summary>The page picture at its coarse size, row-major, flattened as frames are (see <see cref="Flatten"/>).</summary>
    public static float[] Coarse(GreyPicture picture, Size size)
    {
        var result = Unflattened(picture, size);
        var all = new byte[result.Length];
        Array.Fill(all, (byte)1);
        // The picture's own white paper is paper, not glare: kept, or it would count as black against the frame.
        return Flatten(result, all, size, saturates: false);
    }

    /// <summary>The page picture at its coarse size, row-major, as printed: a paler print of it correlates fully.</summary>
    public static float[] Unflattened(GreyPicture picture, Size size)
    {
        using var mat = picture.AsMat();
        using var small = new Mat();
        Cv2.Resize(mat, small, size, 0, 0, InterpolationFlags.Area);
        using var values = new Mat();
        small.ConvertTo(values, MatType.CV_32FC1);
        values.GetArray(out float[] result);
        return result;
    }

    /// <summary>
    /// Each sample divided by the mean brightness around it (over the samples marked inside only), so that a
    /// change of light across the page, smooth or sharp-edged, cancels out; saturated samples are marked outside
    /// (unless <paramref name="saturates"/> is false: a page picture's white paper is no glare). The mask is updated in place.
    /// </summary>
    public static float[] Flatten(float[] values, byte[] inside, Size size, bool saturates = true)
    {
        if (saturates)
            for (int i = 0; i < values.Length; i++)
                if (values[i] >= Saturated) inside[i] = 0;
        var weights = new float[values.Length];
        var weighted = new float[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            weights[i] = inside[i];
            weighted[i] = inside[i] * values[i];
        }
        using var w = Mat.FromPixelData(size.Height, size.Width, MatType.CV_32FC1, weights);
        using var v = Mat.FromPixelData(size.Height, size.Width, MatType.CV_32FC1, weighted);
        using var wb = new Mat();
        using var vb = new Mat();
        Cv2.GaussianBlur(w, wb, new Size(0, 0), FlattenSigma, FlattenSigma, BorderTypes.Reflect);
        Cv2.GaussianBlur(v, vb, new Size(0, 0), FlattenSigma, FlattenSigma, BorderTypes.Reflect);
        wb.GetArray(out float[] wsum);
        vb.GetArray(out float[] vsum);
        var result = new float[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            if (inside[i] == 0) continue;
            float mean = vsum[i] / Math.Max(1e-3f, wsum[i]);
            // Near-black surroundings (deep shadow on dark ink) would blow noise up: keep the ratio's scale sane.
            result[i] = 64f * values[i] / Math.Max(mean, 8f);
        }
        return result;
    }

    /// <summary>
    /// The frame sampled at the coarse grid of a page of <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/>
    /// pixels placed by <paramref name="h"/>, and which samples fall inside the frame; null when less than
    /// <paramref name="leastInside"/> of them does.
    /// </summary>
    public static (float[] Values, byte[] Inside)? Sample(Mat frameGrey, double[] h, int pixelWidth, int pixelHeight, double leastInside = 0.5)
    {
        var corners = PageOutline.Corners(h, pixelWidth, pixelHeight);
        if (corners is null) return null;
        var size = CoarseSize(pixelWidth, pixelHeight);
        // Coarse pixels to frame pixels: coarse to full page pixels (centres half a pixel in), then the homography.
        double sx = (double)size.Width / pixelWidth, sy = (double)size.Height / pixelHeight;
        double[] fromCoarse = [1 / sx, 0, (0.5 - 0.5 * sx) / sx, 0, 1 / sy, (0.5 - 0.5 * sy) / sy, 0, 0, 1];
        var toFrame = new double[9];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                toFrame[r * 3 + c] = h[r * 3] * fromCoarse[c] + h[r * 3 + 1] * fromCoarse[3 + c] + h[r * 3 + 2] * fromCoarse[6 + c];

        // Blur the frame to the coarse grid's spacing first, so each sample averages the page instead of picking a pixel.
        double perimeter = 0;
        for (int i = 0; i < 4; i++)
        {
            var d = corners[(i + 1) % 4] - corners[i];
            perimeter += Math.Sqrt(d.X * d.X + d.Y * d.Y);
        }
        double spacing = perimeter / (2.0 * (size.Width + size.Height));
        // Only the part of the frame the page covers is blurred and sampled: the rest never reaches the samples.
        double minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X), minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
        int pad = (int)Math.Ceiling(1.5 * spacing) + 2;
        int x0 = Math.Clamp((int)Math.Floor(minX) - pad, 0, frameGrey.Cols - 1), y0 = Math.Clamp((int)Math.Floor(minY) - pad, 0, frameGrey.Rows - 1);
        int x1 = Math.Clamp((int)Math.Ceiling(maxX) + pad, x0 + 1, frameGrey.Cols), y1 = Math.Clamp((int)Math.Ceiling(maxY) + pad, y0 + 1, frameGrey.Rows);
        using var region = new Mat(frameGrey, new Rect(x0, y0, x1 - x0, y1 - y0));
        using var blurred = new Mat();
        if (spacing > 1.5) Cv2.GaussianBlur(region, blurred, new Size(0, 0), 0.5 * spacing);
        else region.CopyTo(blurred);
        for (int c = 0; c < 3; c++)
        {
            toFrame[c] -= x0 * toFrame[6 + c];
            toFrame[3 + c] -= y0 * toFrame[6 + c];
        }

        // Which samples fall inside the frame, worked out per sample rather than by warping a frame-sized mask.
        var mask = new byte[size.Width * size.Height];
        int inside = 0;
        for (int v = 0; v < size.Height; v++)
            for (int u = 0; u < size.Width; u++)
            {
                double w = toFrame[6] * u + toFrame[7] * v + toFrame[8];
                double x = (toFrame[0] * u + toFrame[1] * v + toFrame[2]) / w + x0, y = (toFrame[3] * u + toFrame[4] * v + toFrame[5]) / w + y0;
                if (w > 0 && x >= 0 && y >= 0 && x <= frameGrey.Cols - 1 && y <= frameGrey.Rows - 1) { mask[v * size.Width + u] = 1; inside++; }
            }
        // Finding a page from nothing wants much of it in view: judged on less, a wrong homography that throws most
        // of the page out of the frame can still look right. Following a page that leaves the frame is a tracker's job.
        if (inside < leastInside * size.Width * size.Height) return null;
        using var seen = new Mat();
        using (var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, toFrame))
            Cv2.WarpPerspective(blurred, seen, m, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var values = new Mat();
        seen.ConvertTo(values, MatType.CV_32FC1);
        values.GetArray(out float[] result);
        return (Flatten(result, mask, size), mask);
    }

    /// <summary>A frame sample made ready to be correlated with many pages (see <see cref="Prepare"/>).</summary>
    public sealed record Prepared(float[] Centred, float[] Mask, int Count, double Energy);

    /// <summary>
    /// The samples inside the frame less their mean, zero outside it, and the frame's mask as 0 and 1: what every
    /// comparison with another page shares, worked out once.
    /// </summary>
    public static Prepared Prepare(float[] seen, byte[] inside)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < seen.Length; i++)
            if (inside[i] != 0) { sum += seen[i]; n++; }
        float mean = n == 0 ? 0 : (float)(sum / n);
        var centred = new float[seen.Length];
        var mask = new float[seen.Length];
        double energy = 0;
        for (int i = 0; i < seen.Length; i++)
        {
            if (inside[i] == 0) continue;
            centred[i] = seen[i] - mean;
            mask[i] = 1;
            energy += (double)centred[i] * centred[i];
        }
        return new Prepared(centred, mask, n, energy);
    }

    /// <summary>
    /// The same correlation as <see cref="Correlate(float[], byte[], float[])"/>, in SIMD lanes: the frame is checked
    /// against every page of the library, and this is what keeps that cheap. Float sums lose a little precision, which a
    /// comparison with a rival page can spare.
    /// </summary>
    public static double Correlate(Prepared frame, float[] expected)
    {
        if (frame.Count == 0 || frame.Energy < 1e-6) return 0;
        var a = frame.Centred;
        var m = frame.Mask;
        int width = Vector<float>.Count, i = 0;
        Vector<float> ab = Vector<float>.Zero, se = Vector<float>.Zero, see = Vector<float>.Zero;
        for (; i <= a.Length - width; i += width)
        {
            var e = new Vector<float>(expected, i) * new Vector<float>(m, i);
            ab += new Vector<float>(a, i) * e;
            se += e;
            see += e * e;
        }
        double sab = Vector.Sum(ab), sse = Vector.Sum(se), ssee = Vector.Sum(see);
        for (; i < a.Length; i++)
        {
            double e = expected[i] * m[i];
            sab += a[i] * e;
            sse += e;
            ssee += e * e;
        }
        // The frame side is centred, so the page's own mean drops out of the product.
        double bb = ssee - sse * sse / frame.Count;
        return bb < 1e-6 ? 0 : sab / Math.Sqrt(frame.Energy * bb);
    }

    /// <summary>Zero-mean normalised cross-correlation over the samples inside the frame; 0 when either side is flat.</summary>
    public static double Correlate(float[] seen, byte[] inside, float[] expected)
    {
        double n = 0, sa = 0, sb = 0;
        for (int i = 0; i < seen.Length; i++)
        {
            if (inside[i] == 0) continue;
            n++;
            sa += seen[i];
            sb += expected[i];
        }
        if (n == 0) return 0;
        double ma = sa / n, mb = sb / n, ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < seen.Length; i++)
        {
            if (inside[i] == 0) continue;
            double a = seen[i] - ma, b = expected[i] - mb;
            ab += a * b;
            aa += a * a;
            bb += b * b;
        }
        return aa < 1e-6 || bb < 1e-6 ? 0 : ab / Math.Sqrt(aa * bb);
    }
}
