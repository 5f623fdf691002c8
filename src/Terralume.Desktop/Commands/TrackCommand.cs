/*
 * Runs the page recogniser over a folder of still frames and writes one JSON object whose "frames"
 * array holds an entry per file, in the order the reader lists them. Create declares the options
 * and hands their values to Run, which checks the input, builds the page index and then loops over
 * the frames. With --sequence a single tracker sees the frames in turn and carries what it knows
 * from one to the next; otherwise a detector takes each by itself. Both routes are reduced to the
 * same tuple, so WritePage serves either. The JSON goes to a temporary file that takes the
 * target's name only once complete.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using Terralume.Desktop.CameraFeeds;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Services;
using Terralume.Platform.Ar;
using Terralume.Vision;
using Terralume.Vision.Tracking;

namespace Terralume.Desktop.Commands;

/// <summary>
/// <c>terralume track --frames DIR [--sequence] [--fov DEG] --out FILE.json</c>: the page recogniser over a folder of
/// frames, each on its own or, with --sequence, as a video (followed, smoothed, with states), written as JSON.
/// </summary>
static class TrackCommand
{
    /// <summary>
    /// The data folder option belongs to the caller; without one, ResolveCache gets null, just as
    /// when the option is there but not given.
    /// </summary>
    public static Command Create(Option<string?>? dataDir = null)
    {
        var frames = new Option<string>("--frames") { Description = "Folder of PNG or JPEG frames, taken in name order", Required = true };
        var sequence = new Option<bool>("--sequence") { Description = "Treat the frames as a video: follow pages from frame to frame" };
        var fov = new Option<float>("--fov") { Description = "The camera's vertical field of view in degrees", DefaultValueFactory = _ => CameraModel.DefaultFieldOfView };
        var output = new Option<string>("--out") { Description = "The JSON file to write", Required = true };
        var cmd = new Command("track", "Find the book's pages in a folder of frames and write what was found as JSON") { frames, sequence, fov, output };
        cmd.SetAction(r => Run(AppOptions.DefaultAssetsDir(), DataFolders.ResolveCache(dataDir is null ? null : r.GetValue(dataDir)),
            r.GetValue(frames)!, r.GetValue(sequence), r.GetValue(fov), r.GetValue(output)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return cmd;
    }

    /// <summary>
    /// Returns the exit code: 2 for a field of view out of range, 1 for the other failures handled
    /// here, 0 once the file is in place. An unreadable frame is reported and recorded but does not
    /// change the code.
    /// </summary>
    internal static int Run(string assetsDir, string cacheDir, string framesDir, bool sequence, float fov, string outPath, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(framesDir)) { error.WriteLine($"terralume: the frames folder '{framesDir}' does not exist"); return 1; }
        if (Vision.NativeVision.Problem is { } problem) { error.WriteLine("terralume: " + problem); return 1; }
        // Negating the whole range also turns away NaN, which fails both comparisons and would
        // slip past a test written as "below 10 or above 150".
        if (!(fov is >= 10 and <= 150)) { error.WriteLine("terralume: --fov is the vertical field of view in degrees, from 10 to 150"); return 2; }
        var files = FrameFolderReader.List(framesDir);
        if (files.Length == 0) { error.WriteLine($"terralume: '{framesDir}' holds no PNG or JPEG frames"); return 1; }
        // Made absolute first, so that a bare name such as "out.json" has a parent folder to
        // check.
        var target = Path.GetFullPath(outPath);
        if (!Directory.Exists(Path.GetDirectoryName(target))) { error.WriteLine($"terralume: cannot write '{target}': the folder does not exist"); return 1; }

        PageIndex index;
        try { index = PageIndex.Build(ReferenceImageLibrary.Load(assetsDir), Path.Combine(cacheDir, DataFolders.PageFeatures)); }
        catch (ReferenceLibraryException ex) { error.WriteLine("terralume: the book's pages cannot be used: " + ex.Message); return 1; }

        using var tracker = new PageTracker(index);
        using var detector = new PageDetector(index);
        // Beside the target, so the final move is a rename within one folder; the process id keeps
        // two simultaneous runs from sharing a temporary file.
        var partial = target + "." + Environment.ProcessId + ".partial";
        try
        {
            // This inner block must end before the move: leaving it flushes the JSON writer, then
            // closes the stream.
            using (var stream = File.Create(partial))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
            {
                json.WriteStartObject();
                json.WriteStartArray("frames");
                for (int i = 0; i < files.Length; i++)
                {
                    using var frame = PictureFile.Read(files[i], out var unreadable);
                    json.WriteStartObject();
                    json.WriteString("file", Path.GetFileName(files[i]));
                    if (frame is null)
                    {
                        // The frame keeps its entry, with the usual fields plus "error", so
                        // entries still match the files one to one.
                        error.WriteLine($"terralume: {Path.GetFileName(files[i])} {unreadable}; written with no pages");
                        json.WriteNumber("ms", 0);
                        json.WriteStartArray("pages");
                        json.WriteEndArray();
                        json.WriteString("error", unreadable);
                        json.WriteEndObject();
                        continue;
                    }
                    // Worked out per frame, since the images in a folder may differ in size.
                    var camera = CameraIntrinsics.FromFieldOfView(fov, frame.Cols, frame.Rows);
                    // Times recognition alone, without reading the picture or writing JSON. The
                    // ToList calls below matter here: they make the queries run before the clock
                    // is read again.
                    long start = Stopwatch.GetTimestamp();
                    IEnumerable<(string Name, TrackingState State, IReadOnlyList<System.Numerics.Vector2> Corners, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)> pages;
                    // The time comes from the file's index, so an unreadable frame leaves a gap:
                    // if file 3 fails, the tracker goes from 2/30 s to 4/30 s.
                    if (sequence)
                        // Name order is time order; a frame a thirtieth of a second after the last, as a webcam takes them.
                        pages = tracker.Process(frame, camera, i / 30.0).Pages.Where(p => p.State != TrackingState.None)
                            .Select(p => (p.Name, p.State, p.Corners, p.Position, p.Rotation)).ToList();
                    else
                        // A page that may as well be one of its twins is limited, as the tracker would follow it.
                        pages = detector.Detect(frame, camera).Select(d => (d.Name, d.LookAlikes.Count > 0 ? TrackingState.Limited : TrackingState.Tracking,
                            d.Corners, d.Position, d.Rotation)).ToList();
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    json.WriteNumber("ms", Math.Round(ms, 2));
                    json.WriteStartArray("pages");
                    foreach (var p in pages) WritePage(json, p.Name, p.State, p.Corners, p.Position, p.Rotation);
                    json.WriteEndArray();
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            // Replaces an earlier result only now, so a run that fails before this leaves that
            // result as it was.
            File.Move(partial, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"terralume: cannot write '{target}': {ex.Message}");
            return 1;
        }
        finally { if (File.Exists(partial)) File.Delete(partial); }
        output.WriteLine($"terralume: {files.Length} frames {(sequence ? "followed as a video" : "each on its own")}, written to {target}");
        return 0;
    }

    /// <summary>
    /// Writes one object into the array the caller has open. Rounding keeps the file small: a
    /// corner at 103.456 is written as 103.46.
    /// </summary>
    static void WritePage(Utf8JsonWriter json, string name, TrackingState state, IReadOnlyList<System.Numerics.Vector2> corners, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        json.WriteStartObject();
        json.WriteString("name", name);
        // Lower-cased without regard to culture, so Limited is "limited" on any machine.
        json.WriteString("state", state.ToString().ToLowerInvariant());
        json.WriteStartArray("corners");
        foreach (var c in corners)
        {
            json.WriteStartArray();
            json.WriteNumberValue(Math.Round(c.X, 2));
            json.WriteNumberValue(Math.Round(c.Y, 2));
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteStartArray("position");
        foreach (var v in new[] { position.X, position.Y, position.Z }) json.WriteNumberValue(Math.Round(v, 5));
        json.WriteEndArray();
        json.WriteStartArray("rotation");
        // Order is x, y, z, w, with the scalar part last; a reader of the file has to keep to it.
        foreach (var v in new[] { rotation.X, rotation.Y, rotation.Z, rotation.W }) json.WriteNumberValue(Math.Round(v, 6));
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
