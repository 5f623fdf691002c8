using OpenCvSharp;
using Terralume.Platform.Ar;

namespace Terralume.Vision.Tracking;

/// <summary>What the worker made of one camera frame. The receiver owns <see cref="Frame"/> and disposes it.</summary>
/// <param name="Covers">What covers each followed page (fingers, a hand), for content to be hidden behind; empty when not measured.</param>
public sealed record VisionResult(Mat Frame, CameraIntrinsics Camera, double Timestamp, TrackerFrame Tracking, LightEstimate Light, long Sequence,
    IReadOnlyList<OcclusionMask>? Covers = null);

/// <summary>
/// Runs the tracker on a thread of its own, always on the newest frame: a frame submitted while another waits
/// replaces it (the stale one is dropped), and a result not yet taken is replaced by a newer one. The frame loop
/// submits and takes without ever waiting, so a slow frame never holds up the window.
/// </summary>
public sealed class VisionWorker : IDisposable
{
    readonly Func<(PageTracker Tracker, PageLight? Light)> _make;
    readonly Func<PageOcclusion>? _makeOcclusion;
    PageLight? _light;
    PageOcclusion? _occlusion;
    readonly Thread _thread;
    readonly object _gate = new();
    (Mat Frame, CameraIntrinsics Camera, double Time)? _pending;
    VisionResult? _result;
    bool _stopping, _resetAsked;
    long _sequence;

    /// <param name="make">Called once, on the worker's thread: building an index may take a while.</param>
    /// <param name="occlusion">Called once there too when what covers the pages is to be measured; null for not.</param>
    public VisionWorker(Func<(PageTracker Tracker, PageLight? Light)> make, Func<PageOcclusion>? occlusion = null)
    {
        _make = make;
        _makeOcclusion = occlusion;
        _thread = new Thread(Run) { IsBackground = true, Name = "vision" };
        _thread.Start();
    }

    /// <summary>Frames dropped because a newer one came before the worker was free.</summary>
    public long Dropped { get; private set; }
    /// <summary>Set when the tracker could not be built; nothing is processed then.</summary>
    public string? Failure { get => _failure; private set => _failure = value; }
    /// <summary>True once the tracker is built and frames are processed.</summary>
    public bool Ready { get => _ready; private set => _ready = value; }
    // Read without the lock by the frame loop and the capture thread.
    volatile string? _failure;
    volatile bool _ready;

    /// <summary>Hands a frame over (the worker owns it from now on).</summary>
    public void Submit(Mat frame, CameraIntrinsics camera, double timestamp)
    {
        lock (_gate)
        {
            if (_stopping) { frame.Dispose(); return; }
            if (_pending is { } stale) { stale.Frame.Dispose(); Dropped++; }
            _pending = (frame, camera, timestamp);
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Forget all pages before the next frame (a video that starts over, a camera that came back).</summary>
    public void Reset()
    {
        lock (_gate) _resetAsked = true;
    }

    /// <summary>The newest result since the last call, or null.</summary>
    public VisionResult? Take()
    {
        lock (_gate)
        {
            var r = _result;
            _result = null;
            return r;
        }
    }

    /// <summary>Waits until a result is there or the time is up: for tools and tests, never for the frame loop.</summary>
    public VisionResult? WaitForResult(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_result is null && Failure is null)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) break;
            }
            var r = _result;
            _result = null;
            return r;
        }
    }

    void Run()
    {
        PageTracker tracker;
        try
        {
            (tracker, _light) = _make();
            _occlusion = _makeOcclusion?.Invoke();
        }
        catch (Exception ex)
        {
            lock (_gate) { Failure = NativeVision.Describe(ex); Monitor.PulseAll(_gate); }
            return;
        }
        lock (_gate) { Ready = true; Monitor.PulseAll(_gate); }
        using (tracker)
        {
            while (true)
            {
                (Mat Frame, CameraIntrinsics Camera, double Time) job;
                bool reset;
                lock (_gate)
                {
                    while (_pending is null && !_stopping) Monitor.Wait(_gate);
                    if (_stopping) break;
                    job = _pending!.Value;
                    _pending = null;
                    reset = _resetAsked;
                    _resetAsked = false;
                }
                if (reset)
                {
                    tracker.Reset();
                    _occlusion?.Reset();
                }
                VisionResult result;
                try
                {
                    var tracking = tracker.Process(job.Frame, job.Camera, job.Time);
                    var light = _light?.Estimate(job.Frame, tracking.Pages) ?? default;
                    var covers = _occlusion is null ? [] : tracking.Pages.Select(p => _occlusion.Measure(job.Frame, p)).OfType<OcclusionMask>().ToList();
                    result = new VisionResult(job.Frame, job.Camera, job.Time, tracking, light, ++_sequence, covers);
                }
                catch (Exception ex)
                {
                    // One bad frame (a camera that changed size mid-stream, say) must not end the worker.
                    job.Frame.Dispose();
                    tracker.Reset();
                    _occlusion?.Reset();
                    lock (_gate) LastError = ex.Message;
                    continue;
                }
                lock (_gate)
                {
                    _result?.Frame.Dispose();
                    _result = result;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>The last frame that failed, and why; null when none has.</summary>
    public string? LastError { get; private set; }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            _pending?.Frame.Dispose();
            _pending = null;
            _result?.Frame.Dispose();
            _result = null;
        }
    }
}
