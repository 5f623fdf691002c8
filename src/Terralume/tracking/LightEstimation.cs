using Terralume.Platform.Ar;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Tracking;

/// <summary>
/// Drives the light on its object from the AR camera's light estimate. Each value is applied only when a frame
/// carries it, so a frame that measured only the colour temperature leaves intensity and colour as they were.
/// Subscribed to the camera feed exactly while enabled and given a feed.
/// </summary>
public sealed class LightEstimation : Component
{
    public CameraFeed? m_CameraManager;
    public Light? m_Light;

    CameraFeed? _subscribedTo;
    bool _live;

    /// <summary>The camera feed whose frames drive the light; changing it moves the subscription.</summary>
    public CameraFeed? cameraManager
    {
        get => m_CameraManager;
        set
        {
            if (ReferenceEquals(m_CameraManager, value)) return;
            Unsubscribe();
            m_CameraManager = value;
            if (_live) Subscribe();
        }
    }

    public float? brightness { get; private set; }
    public float? colorTemperature { get; private set; }
    public Rgba? colorCorrection { get; private set; }

    protected override void OnCreated() => m_Light = GetComponent<Light>();

    protected override void OnEnabled()
    {
        _live = true;
        Subscribe();
    }

    protected override void OnDisabled()
    {
        _live = false;
        Unsubscribe();
    }

    public void FrameChanged(CameraFrameArgs args)
    {
        var estimate = args.Light;
        if (estimate.AverageBrightness is { } b)
        {
            brightness = b;
            if (m_Light is not null) m_Light.intensity = b;
        }
        if (estimate.AverageColorTemperature is { } t)
        {
            colorTemperature = t;
            if (m_Light is not null) m_Light.colorTemperature = t;
        }
        if (estimate.ColorCorrection is { } cc)
        {
            colorCorrection = cc;
            if (m_Light is not null) m_Light.colour = cc;
        }
    }

    // The feed subscribed to is remembered, so a feed swapped in through the field is never left holding the handler.
    void Subscribe()
    {
        if (m_CameraManager is null || _subscribedTo == m_CameraManager) return;
        Unsubscribe();
        m_CameraManager.FrameArrived += FrameChanged;
        _subscribedTo = m_CameraManager;
    }

    void Unsubscribe()
    {
        if (_subscribedTo is null) return;
        _subscribedTo.FrameArrived -= FrameChanged;
        _subscribedTo = null;
    }
}
