/*
 * Prepares what the vision tests share: the library read from the repository's assets, an index
 * over its pages, and one picture per page. The xUnit collection named "library" builds the
 * fixture once and hands it to the test classes that join it, which treat it as read-only and
 * leave its disposal to the runner. Repo finds the assets on disk, and Views turns a picture and a
 * seed into a rendered frame with known corners and pose, then measures how far a found page is
 * from that truth.
 */
using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Vision.Synthetic;

namespace Terralume.Vision.Tests;

/// <summary>The book's pages, their index (cached in a folder of its own) and their pictures, built once for all tests.</summary>
public sealed class LibraryFixture : IDisposable
{
    public LibraryFixture()
    {
        Library = ReferenceImageLibrary.Load(Repo.Assets);
        // The random part of the name gives each run an empty folder, so the index is computed
        // afresh and parallel runs do not share files.
        CacheDirectory = Path.Combine(Path.GetTempPath(), "terralume-vision-tests-" + Guid.NewGuid().ToString("N"));
        Index = PageIndex.Build(Library, CacheDirectory);
        Pictures = Library.Images.ToDictionary(i => i.Name, i => SyntheticPicture.FromLibrary(Library, i));
    }

    public ReferenceImageLibrary Library { get; }
    public string CacheDirectory { get; }
    public PageIndex Index { get; }
    public IReadOnlyDictionary<string, SyntheticPicture> Pictures { get; }

    public void Dispose()
    {
        foreach (var p in Pictures.Values) p.Dispose();
        // A cache folder that is still in use must not fail the run, so an IOException only leaves
        // it behind in the temp folder.
        try { Directory.Delete(CacheDirectory, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition("library")]
public sealed class LibraryCollection : ICollectionFixture<LibraryFixture>;

static class Repo
{
    public static string Root { get; } = FindRoot();
    public static string Assets => Path.Combine(Root, "assets");

    static string FindRoot()
    {
        // Climbs from the test binaries to the first folder holding the solution file; Parent is
        // null at the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }
}

/// <summary>Frames and measures shared by the tests.</summary>
static class Views
{
    public static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(50f, 640, 480);

    /// <summary>A phone's everyday view: the whole page, tilted up to 35 degrees, a little blur, noise, uneven light and JPEG.</summary>
    public static readonly ViewOptions Moderate = new() { BlurSigma = 0.6, NoiseSigma = 3, LightFrom = 0.8f, LightTo = 1.1f, JpegQuality = 80 };

    public static readonly PoseRange ModerateRange = new(MinTilt: 0, MaxTilt: 35, MinSize: 0.5f, MaxSize: 0.85f);

    /// <summary>
    /// The seed drives both the pose and the frame's random effects, so a failing view can be
    /// rendered again exactly.
    /// </summary>
    public static SyntheticView Render(SyntheticPicture picture, int seed, float occlusion = 0f)
    {
        var (position, rotation) = ViewGenerator.SamplePose(new Random(seed), picture, Camera, ModerateRange);
        return ViewGenerator.Render(Moderate with { Seed = seed }, new PicturePlacement(picture, position, rotation, occlusion));
    }

    /// <summary>
    /// Compares corners index by index and returns the worst, so the right outline listed from
    /// another starting corner counts as a large error.
    /// </summary>
    public static float CornerError(IReadOnlyList<Vector2> found, IReadOnlyList<Vector2> truth) =>
        Enumerable.Range(0, 4).Max(i => Vector2.Distance(found[i], truth[i]));

    /// <summary>Degrees between two rotations, in double precision: float acos cannot resolve hundredths of a degree.</summary>
    public static double AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value.
        double dot = Math.Abs((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W);
        double norms = Math.Sqrt(((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z + (double)a.W * a.W)
            * ((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z + (double)b.W * b.W));
        // Rounding can push the ratio just above 1, where Acos gives NaN; Min prevents that. A
        // ratio of 0.5 gives 2 * 60 = 120 degrees.
        return 2 * Math.Acos(Math.Min(1, dot / norms)) * 180 / Math.PI;
    }
}
