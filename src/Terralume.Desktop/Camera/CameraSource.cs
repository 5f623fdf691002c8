using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Terralume.Localisation;
using Terralume.Platform.Ar;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Services;
using Terralume.Vision;
using Terralume.Vision.Tracking;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>
/// A real camera as the AR session's source: a capture thread reads the webcam, video or frames folder (or the
/// window hands over the virtual desk's rendered frames), the <see cref="VisionWorker"/> finds and follows the pages
/// on the newest frame, and <see cref="Capture"/>, on the frame loop, turns the newest result into the session's
/// frame. The vision puts the pages in camera space; <see cref="PaperWorld"/> stands them in a level world and places
/// the camera in it.
/// Nothing is opened until the session first asks for a frame, which it does only with the camera permission and
/// in an AR scene; when it stops asking (the menu, a refused permission) the device is closed again.
/// A camera that is missing, busy or unplugged gives a message for the AR view, is tried again every second,
/// and the virtual desk is offered (<see cref="UseDeskKey"/>) in its place. Problems are kept as text keys, so the AR view
/// says them in the user's language and the log in English.
/// </summary>
public sealed class CameraSource : IArFrameSource, IDisposable
{
    static readonly TimeSpan IdleClose = TimeSpan.FromSeconds(1.5), RetryEvery = TimeSpan.FromSeconds(1), SilenceIsLoss = TimeSpan.FromSeconds(1.5);

    readonly Func<IFrameReader>? _openReader;
    readonly CameraModel _model;
    readonly VisionWorker _worker;
    readonly ILogger _log;
    readonly IDevice _device;
    readonly IInput _input;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly PaperWorld _world = new();
    readonly Dictionary<string, (TrackingState State, string? Reason)> _states = new(StringComparer.Ordinal);
    Thread? _thread;
    volatile bool _stopping;
    long _lastAskedTicks;
    volatile CameraProblem? _problem;
    string? _loggedProblem;
    bool _loggedReady, _headlessDeskLogged;

    CameraSource(CameraSpec spec, Func<IFrameReader>? openReader, CameraModel model, VisionWorker worker, VirtualDeskSource? desk, IInput input, IDevice device, ILogger log)
    {
        Spec = spec;
        _openReader = openReader;
        _model = model;
        _worker = worker;
        Desk = desk;
        _input = input;
        _device = device;
        _log = log;
    }

    /// <summary>
    /// The source for <paramref name="spec"/>: a webcam, a video or a frames folder read by a capture thread, or, for
    /// <see cref="CameraKind.Virtual"/>, the desk's frames as the window renders them (<see cref="PushDeskFrame"/>).
    /// </summary>
    public static CameraSource Create(CameraSpec spec, CameraModel model, double fps, ReferenceImageLibrary pages, string featureCache,
        VirtualDeskSource? desk, IInput input, IDevice device, ILogger log)
    {
        Func<IFrameReader>? open = spec.Kind switch
        {
            CameraKind.Webcam => () => new WebcamReader(spec.Device),
            CameraKind.Video => () => new VideoFileReader(spec.Path!, fps),
            CameraKind.Frames => () => new FrameFolderReader(spec.Path!, fps),
            _ => null,
        };
        var worker = new VisionWorker(() => (new PageTracker(PageIndex.Build(pages, featureCache)), PageLight.FromLibrary(pages)), () => PageOcclusion.FromLibrary(pages));
        log.Info($"camera: {spec} through the page recogniser ({model.Describe})");
        return new CameraSource(spec, open, model, worker, desk, input, device, log);
    }

    public CameraSpec Spec { get; }

    /// <summary>The virtual desk: the frames' origin for <c>--camera virtual --vision</c>, otherwise the fallback on offer.</summary>
    public VirtualDeskSource? Desk { get; }

    /// <summary>The window renders the desk and hands its frames over, instead of a capture thread reading a device.</summary>
    public bool RendersDesk => Spec.Kind == CameraKind.Virtual;

    /// <summary>True once the user took up the offer of the virtual desk: from then on the desk is the source.</summary>
    public bool UsingDesk { get; private set; }

    /// <summary>Whether the window should show <see cref="Shown"/> behind the content (else the desk feed, if any).</summary>
    public bool ShowsCameraFrames => !UsingDesk;

    /// <summary>The frame of the newest result, for the window to show: its pages' poses belong to exactly this picture.</summary>
    public VisionResult? Shown { get; private set; }

    /// <summary>Set by the host: true when a window is drawing (the desk can be rendered for vision only then).</summary>
    public bool HasWindow { get; set; }

    /// <summary>Frames the worker dropped for newer ones.</summary>
    public long DroppedFrames => _worker.Dropped;

    /// <summary>True while the camera is asked for frames (the headless loop keeps to real time then, as a camera does).</summary>
    public bool Live => !UsingDesk && _clock.Elapsed.Ticks - Interlocked.Read(ref _lastAskedTicks) < IdleClose.Ticks && _lastAskedTicks > 0;

    /// <summary>
    /// The key that takes up the offer of the virtual desk: one that no screen uses otherwise (Tab moves the focus,
    /// the desk camera and the animals have their own letters), so taking it does nothing else.
    /// </summary>
    public const Key UseDeskKey = Key.M;

    /// <summary>What the AR view should say, or null when the camera works; the offer of the desk comes after it (<see cref="OffersDesk"/>).</summary>
    public CameraProblem? Message
    {
        get
        {
            if (UsingDesk) return null;
            if (_worker.Failure is { } failure)
                return failure == NativeVision.Advice ? NoLibrary : new CameraProblem(TextKeys.CameraRecogniserFailed, ("reason", failure));
            if (RendersDesk && !HasWindow) return new CameraProblem(TextKeys.CameraDeskNeedsWindow);
            if (_problem is { } problem) return problem;
            if (!_worker.Ready) return new CameraProblem(TextKeys.CameraGettingReady);
            return null;
        }
    }

    static CameraProblem NoLibrary => new(TextKeys.CameraNoLibrary, ("command", NativeVision.InstallCommand));

    /// <summary>There is a problem with the camera and the virtual desk could stand in.</summary>
    public bool OffersDesk => !UsingDesk && Desk is not null && _problem is not null;

    public ArFrame? Capture(float deltaSeconds)
    {
        Interlocked.Exchange(ref _lastAskedTicks, Math.Max(1, _clock.Elapsed.Ticks));
        if (UsingDesk) return Desk!.Capture(deltaSeconds);
        if (OffersDesk && _input.WentDown(UseDeskKey))
        {
            UsingDesk = true;
            _log.Info($"camera: the virtual desk stands in for {Spec}");
            return Desk!.Capture(deltaSeconds);
        }
        if (RendersDesk)
        {
            // The desk still moves by the user's keys and drags; its own reports of the pages are not used.
            Desk?.Capture(deltaSeconds);
            if (!HasWindow && !_headlessDeskLogged)
            {
                _headlessDeskLogged = true;
                _log.Info("camera: --camera virtual --vision needs the window, which renders the desk for the page recogniser");
            }
        }
        else EnsureCaptureThread();
        if (_worker.Ready && !_loggedReady) { _loggedReady = true; _log.Info("camera: page recogniser ready"); }
        var problemNow = _problem?.English;
        if (problemNow != _loggedProblem)
        {
            _loggedProblem = problemNow;
            _log.Info(problemNow is null ? $"camera: {Spec} sends pictures" : $"camera: {problemNow}");
        }

        var result = _worker.Take();
        if (result is null) return null;
        Shown?.Frame.Dispose();
        Shown = result;
        Report(result.Tracking);
        var fit = FeedFit.Compute(result.Camera, _device.ScreenWidth, _device.ScreenHeight);
        var seen = result.Tracking.Pages.Select(p => new PageObservation(p.Name, p.Position, p.Rotation, p.State)).ToList();
        var pages = _world.Place(seen, result.Tracking.Removed);
        return new ArFrame(_world.CameraPosition, _world.CameraRotation, fit.FieldOfViewY, result.Light, pages, result.Tracking.Removed, result.Timestamp);
    }

    /// <summary>The virtual desk's picture as rendered this frame (RGB, top row first), for <c>--camera virtual --vision</c>.</summary>
    public void PushDeskFrame(Picture picture, float fieldOfViewY)
    {
        using var rgb = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC3, picture.Rgb);
        var bgr = new Mat();
        Cv2.CvtColor(rgb, bgr, ColorConversionCodes.RGB2BGR);
        _worker.Submit(bgr, CameraIntrinsics.FromFieldOfView(fieldOfViewY, picture.Width, picture.Height), _clock.Elapsed.TotalSeconds);
    }

    /// <summary>Logs each page's state when it changes, with the reason a page is limited.</summary>
    void Report(TrackerFrame frame)
    {
        foreach (var page in frame.Pages)
        {
            var now = (page.State, page.Reason);
            if (_states.TryGetValue(page.Name, out var was) && was == now) continue;
            _states[page.Name] = now;
            _log.Info($"camera: {page.Name} {page.State.ToString().ToLowerInvariant()}{(page.Reason is { } why ? $" ({why})" : "")}");
        }
        foreach (var name in frame.Removed)
        {
            _states.Remove(name);
            _log.Info($"camera: {name} removed");
        }
    }

    void EnsureCaptureThread()
    {
        if (_thread is not null || _openReader is null) return;
        _thread = new Thread(CaptureLoop) { IsBackground = true, Name = "camera capture" };
        _thread.Start();
    }

    bool Asked => _clock.Elapsed.Ticks - Interlocked.Read(ref _lastAskedTicks) < IdleClose.Ticks;

    void CaptureLoop()
    {
        // Every reader decodes through OpenCV: without its native library there is nothing to read, only advice to give.
        if (NativeVision.Problem is not null)
        {
            _problem = NoLibrary;
            return;
        }
        IFrameReader? reader = null;
        try
        {
            bool open = false;
            int index = 0;
            double playStart = 0, lastGood = 0;
            while (!_stopping)
            {
                if (!Asked || UsingDesk)
                {
                    // Nobody looks through the camera: let it go (its light goes off), and open it again when asked.
                    if (open) { reader!.Dispose(); reader = null; open = false; _worker.Reset(); }
                    Thread.Sleep(50);
                    continue;
                }
                if (!open)
                {
                    reader ??= _openReader!();
                    if (!reader.Open(out var problem))
                    {
                        _problem = problem;
                        reader.Dispose();
                        reader = null;
                        Sleep(RetryEvery);
                        continue;
                    }
                    open = true;
                    _log.Info($"camera: {Spec} opened");
                    index = 0;
                    playStart = lastGood = _clock.Elapsed.TotalSeconds;
                    _worker.Reset();
                }
                if (reader!.PlaybackFps is not null && !_worker.Ready && _worker.Failure is null)
                {
                    // A recording waits for the recogniser (the first start builds every page's features, which takes
                    // seconds): played meanwhile, its opening frames would only be dropped unseen.
                    Thread.Sleep(20);
                    playStart = lastGood = _clock.Elapsed.TotalSeconds;
                    continue;
                }
                var frame = reader.Read();
                double now = _clock.Elapsed.TotalSeconds;
                if (frame is null)
                {
                    if (reader.PlaybackFps is not null)
                    {
                        if (index > 0 && reader.Rewind())
                        {
                            // Looping: the recording starts over, so the pages do too.
                            index = 0;
                            playStart = now;
                            _worker.Reset();
                            continue;
                        }
                        _problem = new CameraProblem(TextKeys.CameraNoPictures, ("source", Spec.ToString()));
                        Sleep(RetryEvery);
                        reader.Dispose(); reader = null; open = false;
                        continue;
                    }
                    if (now - lastGood > SilenceIsLoss.TotalSeconds)
                    {
                        _problem = new CameraProblem(TextKeys.CameraStopped);
                        reader.Dispose(); reader = null; open = false;
                        Sleep(RetryEvery);
                    }
                    else Thread.Sleep(20);
                    continue;
                }
                lastGood = now;
                _problem = null;
                if (reader.PlaybackFps is { } fps)
                {
                    // A recording plays at its own pace, as the camera that made it did.
                    double due = playStart + index / fps;
                    if (due > now) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(due - now, 1)));
                    else if (now - due > 0.5) playStart = now - index / fps;   // fell far behind (a pause): do not rush to catch up
                }
                index++;
                var clean = _model.Undistort(VideoFileReader.Bgr(frame));
                _worker.Submit(clean, _model.For(clean.Cols, clean.Rows), _clock.Elapsed.TotalSeconds);
            }
        }
        catch (Exception ex)
        {
            _problem = new CameraProblem(TextKeys.CameraFailed, ("reason", ex.Message));
            _log.Error("camera: capture stopped: " + ex);
        }
        finally { reader?.Dispose(); }
    }

    void Sleep(TimeSpan time)
    {
        var until = _clock.Elapsed + time;
        while (!_stopping && _clock.Elapsed < until) Thread.Sleep(25);
    }

    public void Dispose()
    {
        _stopping = true;
        _thread?.Join(TimeSpan.FromSeconds(5));
        _worker.Dispose();
        Shown?.Frame.Dispose();
        Shown = null;
        _model.Dispose();
    }
}
