namespace Terralume.Vision.Synthetic;

/// <summary>
/// What a family's table does to a printed page in view, on top of the camera's own faults. Every share is of the
/// page's area; zero leaves that effect out.
/// </summary>
public sealed record PageEffects
{
    /// <summary>Light left in a hard-edged cast shadow (a head, a hand, a lamp arm): 0.3 is a deep shadow; 1 or 0 for none.</summary>
    public float ShadowLight { get; init; }

    /// <summary>Share of the page the shadow covers.</summary>
    public float ShadowShare { get; init; }

    /// <summary>Radius of a specular glare spot as a share of the page's shorter side in the frame; 0 for none.</summary>
    public float GlareRadius { get; init; }

    /// <summary>Share of the page hidden by fingers and the hand coming in over one edge or corner.</summary>
    public float FingerShare { get; init; }

    /// <summary>How the paper bends away from a plane; null keeps it flat.</summary>
    public Curl? Curl { get; init; }
}

/// <summary>
/// The paper bent about lines running up the page (towards the spine), in metres along the page's normal.
/// </summary>
/// <param name="Sag">Bow of the middle against the two side edges (a page that does not lie flat).</param>
/// <param name="Lift">An edge lifted off the desk, rising over the last fifth of the page's width.</param>
/// <param name="SpineDip">The dip of the page into the spine over the first sixth of its width.</param>
public sealed record Curl(float Sag, float Lift = 0f, float SpineDip = 0f);
