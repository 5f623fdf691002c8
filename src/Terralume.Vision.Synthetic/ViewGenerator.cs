using System.Numerics;
using OpenCvSharp;

namespace Terralume.Vision.Synthetic;

/// <summary>A picture put in front of the synthetic camera, its pose in camera space.</summary>
/// <param name="Occlusion">Share of the picture (0 to 0.9) hidden by a plain occluder coming in over one edge, like a hand.</param>
/// <param name="Effects">Shadow, glare, fingers and curl on this picture; null for none.</param>
public sealed record PicturePlacement(SyntheticPicture Picture, Vector3 Position, Quaternion Rotation, float Occlusion = 0f, PageEffects? Effects = null);

/// <summary>
/// Renders camera frames with known truth: each picture is warped into the frame by the homography its pose gives,
/// over a cluttered desk, then the frame is lit, blurred, made noisy and compressed as the options say.
/// </summary>
public static class ViewGenerator
{
    const float NearestZ = 0.01f;

    /// <summary>Pictures are drawn in the order given, later ones on top.</summary>
    public static SyntheticView Render(ViewOptions options, params IReadOnlyList<PicturePlacement> placements)
    {
        var k = CameraIntrinsics.FromFieldOfView(options.FieldOfViewY, options.Width, options.Height);
        var rng = new Random(options.Seed);
        var frame = Clutter.Draw(options.Width, options.Height, rng);
        var truth = new List<PlacedPicture>();
        var hand = new Mat(options.Height, options.Width, MatType.CV_8UC1, new Scalar(0));
        foreach (var p in placements)
        {
            Vector2[] corners;
            if (p.Effects?.Curl is { } curl)
            {
                var surface = new PageSurface(p.Picture.WidthMeters, p.Picture.HeightMeters, curl);
                corners = DrawCurled(frame, k, p, surface);
            }
            else
            {
                corners = Project(k, p.Picture, p.Position, p.Rotation);
                DrawPicture(frame, p.Picture.Image, corners);
            }
            float occlusion = Math.Clamp(p.Occlusion, 0f, 0.9f);
            if (occlusion > 0) DrawOccluder(frame, k, p, occlusion, rng);
            if (p.Effects is { } effects) Effects.Draw(frame, hand, k, p, effects, rng);
            truth.Add(new PlacedPicture(p.Picture.Name, corners, p.Position, p.Rotation, occlusion));
        }
        Light(frame, options.LightFrom, options.LightTo, rng.NextDouble() * Math.PI * 2, options.LightColour);
        if (options.BlurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), options.BlurSigma);
        ulong noiseSeed = (ulong)rng.NextInt64();
        if (options.NoiseSeed is { } own) noiseSeed = (ulong)own * 0x9E3779B97F4A7C15UL + 1;
        if (options.NoiseSigma > 0) AddNoise(frame, options.NoiseSigma, noiseSeed);
        if (options.JpegQuality is > 0 and <= 100)
        {
            Cv2.ImEncode(".jpg", frame, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, options.JpegQuality));
            frame.Dispose();
            frame = Cv2.ImDecode(bytes, ImreadModes.Color);
        }
        return new SyntheticView(frame, k, options.FieldOfViewY, truth, hand);
    }

    /// <summary>The picture's corners (top-left, top-right, bottom-right, bottom-left) in frame pixels.</summary>
    public static Vector2[] Project(CameraIntrinsics k, SyntheticPicture picture, Vector3 position, Quaternion rotation)
    {
        var corners = PageGeometry.FrameCorners(picture.WidthMeters, picture.HeightMeters);
        var result = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var c = position + Vector3.Transform(corners[i], rotation);
            if (c.Z < NearestZ) throw new ArgumentException($"corner {i} of the picture is behind the camera (z = {c.Z})");
            result[i] = k.Project(c);
        }
        return result;
    }

    /// <summary>
    /// A pose that shows the whole picture: its longer side spans <see cref="PoseRange.MinSize"/> to
    /// <see cref="PoseRange.MaxSize"/> of the frame's height, tilted away from face-on by up to the range's tilt, turned
    /// in its plane any way round, somewhere in the frame with a margin.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) SamplePose(Random rng, SyntheticPicture picture, CameraIntrinsics k, PoseRange range) =>
        SamplePose(rng, picture, k, range, new Rect2f(0, 0, k.Width, k.Height));

    /// <summary>
    /// The same within one part of the frame (<paramref name="region"/>, frame pixels), its size still a share of the
    /// whole frame's height: several pictures side by side, each in a cell of its own.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) SamplePose(Random rng, SyntheticPicture picture, CameraIntrinsics k, PoseRange range, Rect2f region)
    {
        float longSide = Math.Max(picture.WidthMeters, picture.HeightMeters);
        float shrink = 1f;
        double midX = region.X + region.Width / 2.0, midY = region.Y + region.Height / 2.0;
        for (int attempt = 1; ; attempt++)
        {
            var rotation = SampleRotation(rng, range);
            float size = Lerp(range.MinSize, range.MaxSize, rng.NextSingle()) * shrink;
            float z = (float)(k.Fy * longSide / (size * k.Height));
            double u = midX + (rng.NextDouble() - 0.5) * region.Width * 0.5, v = midY + (rng.NextDouble() - 0.5) * region.Height * 0.5;
            var position = new Vector3((float)((u - k.Cx) / k.Fx * z), (float)(-(v - k.Cy) / k.Fy * z), z);
            if (Fits(k, picture, position, rotation, range.Margin, region)) return (position, rotation);
            // A large, steep page may never fit: let it shrink slowly rather than loop for ever.
            if (attempt % 50 == 0) shrink *= 0.9f;
        }
    }

    /// <summary>
    /// A pose with the picture partly out of the frame: between <paramref name="minShare"/> and
    /// <paramref name="maxShare"/> of its outline's area inside, the rest cut off by one or two of the frame's edges.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) SamplePartialPose(Random rng, SyntheticPicture picture, CameraIntrinsics k, PoseRange range, float minShare, float maxShare)
    {
        float longSide = Math.Max(picture.WidthMeters, picture.HeightMeters);
        while (true)
        {
            var rotation = SampleRotation(rng, range);
            float size = Lerp(range.MinSize, range.MaxSize, rng.NextSingle());
            float z = (float)(k.Fy * longSide / (size * k.Height));
            double angle = rng.NextDouble() * Math.PI * 2;
            float target = Lerp(minShare, maxShare, rng.NextSingle());
            // Slide the page out from the frame's middle until the share in view falls to the target.
            for (double d = 0; d < Math.Max(k.Width, k.Height); d += 2)
            {
                double u = k.Cx + Math.Cos(angle) * d, v = k.Cy + Math.Sin(angle) * d;
                var position = new Vector3((float)((u - k.Cx) / k.Fx * z), (float)(-(v - k.Cy) / k.Fy * z), z);
                var corners = TryProject(k, picture, position, rotation);
                if (corners is null) break;
                double share = Polygons.ShareInFrame(corners, k.Width, k.Height);
                if (share <= target)
                {
                    if (share >= minShare) return (position, rotation);
                    break;
                }
            }
        }
    }

    static Quaternion SampleRotation(Random rng, PoseRange range)
    {
        float tilt = Lerp(range.MinTilt, range.MaxTilt, rng.NextSingle());
        float spin = rng.NextSingle() * 360f, tiltDirection = rng.NextSingle() * 360f;
        // Face-on first: the page's Y (out of the paper) towards the camera, its top edge up.
        var faceOn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * Deg), faceOn);
        rotation = Quaternion.Concatenate(rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * Deg));
        return Quaternion.Concatenate(rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDirection * Deg));
    }

    static Vector2[]? TryProject(CameraIntrinsics k, SyntheticPicture picture, Vector3 position, Quaternion rotation)
    {
        var corners = PageGeometry.FrameCorners(picture.WidthMeters, picture.HeightMeters);
        var result = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var c = position + Vector3.Transform(corners[i], rotation);
            if (c.Z < NearestZ) return null;
            result[i] = k.Project(c);
        }
        return result;
    }

    static bool Fits(CameraIntrinsics k, SyntheticPicture picture, Vector3 position, Quaternion rotation, float margin, Rect2f region)
    {
        foreach (var c in PageGeometry.FrameCorners(picture.WidthMeters, picture.HeightMeters))
        {
            var p = position + Vector3.Transform(c, rotation);
            if (p.Z < NearestZ) return false;
            var px = k.Project(p);
            if (px.X < region.Left + margin || px.Y < region.Top + margin || px.X > region.Right - 1 - margin || px.Y > region.Bottom - 1 - margin) return false;
        }
        return true;
    }

    // Bent paper as strips running up the page, each flat between two of the surface's lines: 32 strips leave the
    // bow within a tenth of a pixel of the true curve at webcam sizes.
    static Vector2[] DrawCurled(Mat frame, CameraIntrinsics k, PicturePlacement p, PageSurface surface)
    {
        const int Strips = 32;
        var image = p.Picture.Image;
        Vector2 At(float u, float v)
        {
            var c = p.Position + Vector3.Transform(surface.Point(u, v), p.Rotation);
            if (c.Z < NearestZ) throw new ArgumentException($"the curled picture reaches behind the camera (z = {c.Z})");
            return k.Project(c);
        }
        for (int i = 0; i < Strips; i++)
        {
            int c0 = image.Cols * i / Strips, c1 = Math.Min(image.Cols, image.Cols * (i + 1) / Strips + 1);
            float u0 = (float)c0 / image.Cols, u1 = (float)c1 / image.Cols;
            using var strip = new Mat(image, new Rect(c0, 0, c1 - c0, image.Rows));
            DrawPicture(frame, strip, [At(u0, 1), At(u1, 1), At(u1, 0), At(u0, 0)]);
        }
        return [At(0, 1), At(1, 1), At(1, 0), At(0, 0)];
    }

    static void DrawPicture(Mat frame, Mat image, Vector2[] corners)
    {
        // Shrink the print near the size it appears at first: a warp alone would alias a large image badly.
        double ratio = 0;
        var src = PageGeometry.ImageCorners(image.Cols, image.Rows);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            double seen = Vector2.Distance(corners[i], corners[j]);
            double printed = Math.Sqrt(Math.Pow(src[j].X - src[i].X, 2) + Math.Pow(src[j].Y - src[i].Y, 2));
            ratio = Math.Max(ratio, seen / printed);
        }
        double scale = Math.Clamp(ratio * 1.5, 0.02, 1.0);
        using var small = new Mat();
        if (scale < 1) Cv2.Resize(image, small, new Size(Math.Max(2, (int)Math.Round(image.Cols * scale)), Math.Max(2, (int)Math.Round(image.Rows * scale))), 0, 0, InterpolationFlags.Area);
        else image.CopyTo(small);

        using var h = Cv2.GetPerspectiveTransform(PageGeometry.ImageCorners(small.Cols, small.Rows), corners.Select(c => new Point2f(c.X, c.Y)));
        var size = new Size(frame.Cols, frame.Rows);
        using var warped = new Mat();
        Cv2.WarpPerspective(small, warped, h, size, InterpolationFlags.Linear, BorderTypes.Replicate);
        // The mask's linear interpolation against a zero border gives each edge pixel its coverage.
        using var ones = new Mat(small.Rows, small.Cols, MatType.CV_32FC1, new Scalar(1));
        using var alpha = new Mat();
        Cv2.WarpPerspective(ones, alpha, h, size, InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(0));
        using var rest = new Mat();
        Cv2.Subtract(new Scalar(1), alpha, rest);
        Cv2.BlendLinear(warped, frame, alpha, rest, frame);
    }

    // A plain-coloured shape coming in over one edge of the page and covering exactly `share` of it: a strip whose
    // inner edge slants, continued outwards past the page's edge.
    static void DrawOccluder(Mat frame, CameraIntrinsics k, PicturePlacement p, float share, Random rng)
    {
        float w = p.Picture.WidthMeters, hgt = p.Picture.HeightMeters;
        int side = rng.Next(4);
        float slant = (rng.NextSingle() - 0.5f) * share;   // depths share ± slant/2 average to share
        float d1 = Math.Clamp(share + slant, 0.02f, 1f), d2 = Math.Clamp(2 * share - d1, 0.02f, 1f);
        // In page units (u right, v up, both 0..1), for the strip along the left edge; other sides are turned copies.
        var strip = new Vector2[] { new(-0.3f, -0.1f), new(d1, 0), new(d2, 1), new(-0.3f, 1.1f) };
        var framePoints = strip.Select(q =>
        {
            var uv = side switch { 0 => q, 1 => new Vector2(1 - q.X, 1 - q.Y), 2 => new Vector2(q.Y, 1 - q.X), _ => new Vector2(1 - q.Y, q.X) };
            var local = new Vector3((uv.X - 0.5f) * w, 0, (uv.Y - 0.5f) * hgt);
            var c = p.Position + Vector3.Transform(local, p.Rotation);
            var px = k.Project(c with { Z = Math.Max(c.Z, NearestZ) });
            return new Point(px.X * 16, px.Y * 16);
        }).ToArray();
        var colour = new Scalar(rng.Next(90, 200), rng.Next(110, 210), rng.Next(150, 240));
        Cv2.FillPoly(frame, [framePoints], colour, LineTypes.AntiAlias, shift: 4);
    }

    static void Light(Mat frame, float from, float to, double angle, Vector3 colour)
    {
        if (from == 1f && to == 1f && colour == Vector3.One) return;
        double dx = Math.Cos(angle), dy = Math.Sin(angle);
        double half = (Math.Abs(dx) * frame.Cols + Math.Abs(dy) * frame.Rows) / 2;
        using var gain = new Mat(frame.Rows, frame.Cols, MatType.CV_32FC3);
        var rows = gain.AsRows<Vec3f>();
        int width = frame.Cols, height = frame.Rows;
        for (int y = 0; y < height; y++)
        {
            var row = rows[y];
            for (int x = 0; x < width; x++)
            {
                double t = ((x - width / 2.0) * dx + (y - height / 2.0) * dy) / half * 0.5 + 0.5;
                float g = (float)(from + (to - from) * t);
                row[x] = new Vec3f(g * colour.Z, g * colour.Y, g * colour.X);
            }
        }
        using var lit = new Mat();
        frame.ConvertTo(lit, MatType.CV_32FC3);
        Cv2.Multiply(lit, gain, lit);
        lit.ConvertTo(frame, MatType.CV_8UC3);
    }

    static void AddNoise(Mat frame, double sigma, ulong seed)
    {
        using var noise = new Mat(frame.Rows, frame.Cols, MatType.CV_16SC3);
        new RNG(seed).Fill(noise, DistributionType.Normal, new Scalar(0, 0, 0), new Scalar(sigma, sigma, sigma));
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(frame, MatType.CV_8UC3);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    const float Deg = MathF.PI / 180f;
}

/// <summary>The spread of poses <see cref="ViewGenerator.SamplePose"/> draws from.</summary>
/// <param name="MinTilt">Degrees away from face-on.</param>
/// <param name="MinSize">The page's longer side as a share of the frame's height.</param>
/// <param name="Margin">Pixels kept free between the page and the frame's edge.</param>
public sealed record PoseRange(float MinTilt = 0f, float MaxTilt = 40f, float MinSize = 0.5f, float MaxSize = 0.9f, float Margin = 8f);
