using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Country;

/// <summary>
/// A globe seen from space, drawn from the country table: the ocean disc, a 30-degree grid and one dot per country at
/// its centre point, coloured by continent. While the detection runs it spins slowly; once it has found a country it
/// turns (easing in and out over <see cref="turnSeconds"/>) until that country's point faces the viewer, and marks it.
/// Everything is made of the toolkit's rects in screen pixels, so it scales with the canvas like any widget.
/// </summary>
public sealed class GlobeWidget : Widget
{
    public CountryDetection? detection;
    public Rgba oceanTint = new(0.11f, 0.31f, 0.54f);
    public Rgba rimTint = new(0.45f, 0.7f, 1f, 0.35f);
    public Rgba gridTint = new(0.6f, 0.78f, 0.95f, 0.45f);
    public Rgba markerTint = new(1f, 0.35f, 0.24f);
    public float idleTurnDegreesPerSecond = 24f;
    /// <summary>How long the turn to a found place takes; shorter than the 2 s the detection waits before moving on.</summary>
    public float turnSeconds = 1.4f;
    /// <summary>The latitude the globe is tilted to while it spins.</summary>
    public float idleLatitude = 20f;

    /// <summary>The point of the globe that faces the viewer, in degrees.</summary>
    public float CentreLongitude { get; private set; }
    public float CentreLatitude { get; private set; }
    /// <summary>The found country's point, while there is one.</summary>
    public Vector2? Target { get; private set; }
    /// <summary>The globe faces the found point (within half a degree).</summary>
    public bool HasArrived => Target is { } t && MathF.Abs(Wrap(t.X - CentreLongitude)) < 0.5f && MathF.Abs(t.Y - CentreLatitude) < 0.5f;

    CountryInfo[] _rows = [];
    Vector2 _turnFrom;
    float _turned;

    public GlobeWidget() => raycastTarget = false;

    protected override void OnCreated()
    {
        detection ??= Runtime.FindFirst<CountryDetection>();
        _rows = detection?.countryData?.countryInfo ?? CountryData.BuiltInRows();
        CentreLatitude = idleLatitude;
    }

    protected override void OnStep()
    {
        float dt = Time.UnscaledDelta;
        var target = detection is { done: true, success: true } d ? Place(d) : (Vector2?)null;
        if (target != Target)
        {
            // A new place: turn from wherever the globe faces now, the short way round.
            Target = target;
            _turnFrom = new Vector2(CentreLongitude, CentreLatitude);
            _turned = 0;
        }
        if (Target is { } t)
        {
            _turned += dt;
            float f = Math.Clamp(_turned / MathF.Max(0.05f, turnSeconds), 0f, 1f);
            f = f * f * (3f - 2f * f);
            CentreLongitude = Wrap(_turnFrom.X + Wrap(t.X - _turnFrom.X) * f);
            CentreLatitude = _turnFrom.Y + (t.Y - _turnFrom.Y) * f;
        }
        else
        {
            CentreLongitude = Wrap(CentreLongitude + idleTurnDegreesPerSecond * dt);
            CentreLatitude += (idleLatitude - CentreLatitude) * MathF.Min(1f, dt * 2f);
        }
    }

    /// <summary>
    /// Where the found country is: the lookup's own point, or, for a country taken from the stored settings (which
    /// carry no coordinates), the centre the country table gives it.
    /// </summary>
    Vector2 Place(CountryDetection d)
    {
        float lng = d.lng, lat = d.lat;
        if (lng == 0 && lat == 0 && _rows.FirstOrDefault(r => string.Equals(r.countryCode, d.countryCode, StringComparison.Ordinal)) is { } row)
            (lng, lat) = (row.lng, row.lat);
        return new Vector2(Wrap(lng), Math.Clamp(lat, -90f, 90f));
    }

    /// <summary>Turns the globe at once (tools, screenshots).</summary>
    public void FaceAt(float longitude, float latitude) => (CentreLongitude, CentreLatitude) = (Wrap(longitude), Math.Clamp(latitude, -90f, 90f));

    /// <summary>
    /// Orthographic projection of a point onto the unit disc facing (<paramref name="centreLng"/>, <paramref name="centreLat"/>):
    /// x right, y up, and the depth towards the viewer (above 0 on the visible side).
    /// </summary>
    public static (Vector2 At, float Depth) Project(float lng, float lat, float centreLng, float centreLat)
    {
        const float rad = MathF.PI / 180f;
        float phi = lat * rad, phi0 = centreLat * rad, dl = (lng - centreLng) * rad;
        float x = MathF.Cos(phi) * MathF.Sin(dl);
        float y = MathF.Cos(phi0) * MathF.Sin(phi) - MathF.Sin(phi0) * MathF.Cos(phi) * MathF.Cos(dl);
        float depth = MathF.Sin(phi0) * MathF.Sin(phi) + MathF.Cos(phi0) * MathF.Cos(phi) * MathF.Cos(dl);
        return (new Vector2(x, y), depth);
    }

    /// <summary>Where a point of the globe is drawn on screen; null on the far side.</summary>
    public Vector2? ScreenPoint(float lng, float lat)
    {
        var rect = ScreenRect;
        var (at, depth) = Project(lng, lat, CentreLongitude, CentreLatitude);
        if (depth <= 0) return null;
        float r = MathF.Min(rect.Width, rect.Height) / 2f;
        return rect.Center + new Vector2(at.X, -at.Y) * r;
    }

    protected override void AddDrawItems(UiDrawContext ctx, UiRect rect, Vector2 scale, Rgba colour)
    {
        float alpha = EffectiveAlpha;
        float r = MathF.Min(rect.Width, rect.Height) / 2f;
        if (r < 2) return;
        var c = rect.Center;
        Rgba A(Rgba x, float a = 1f) => x.WithAlpha(x.A * alpha * a);
        void Dot(Vector2 at, float size, Rgba tint) =>
            ctx.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Dest = new UiRect(at.X - size / 2, at.Y - size / 2, size, size), Colour = tint, Owner = Object });

        Disc(ctx, c, r * 1.035f, A(rimTint));
        // Lit from the upper left: a darker ocean with a lighter cap towards the light, all smooth-edged discs.
        Disc(ctx, c, r, A(new Rgba(oceanTint.R * 0.8f, oceanTint.G * 0.8f, oceanTint.B * 0.85f)));
        Disc(ctx, c + new Vector2(-0.08f, -0.1f) * r, r * 0.86f, A(oceanTint, 0.55f));
        Disc(ctx, c + new Vector2(-0.2f, -0.24f) * r, r * 0.55f, A(Rgba.Lerp(oceanTint, Rgba.White, 0.08f), 0.25f));

        float grid = MathF.Max(1f, r / 140f);
        for (int meridian = -180; meridian < 180; meridian += 30)
            for (int lat = -87; lat <= 87; lat += 3) GridDot(meridian, lat);
        for (int parallel = -60; parallel <= 60; parallel += 30)
            for (int lng = -180; lng < 180; lng += 3) GridDot(lng, parallel);
        void GridDot(float lng, float lat)
        {
            var (at, depth) = Project(lng, lat, CentreLongitude, CentreLatitude);
            if (depth > 0) Dot(c + new Vector2(at.X, -at.Y) * r, grid, A(gridTint, 0.3f + 0.7f * depth));
        }

        float dot = MathF.Max(2f, r / 42f);
        foreach (var row in _rows)
        {
            if (row.lng == 0 && row.lat == 0) continue;   // rows without a centre point
            var (at, depth) = Project(row.lng, row.lat, CentreLongitude, CentreLatitude);
            if (depth <= 0) continue;
            Dot(c + new Vector2(at.X, -at.Y) * r, dot * (0.6f + 0.4f * depth), A(ContinentTint(row.continentName), 0.35f + 0.65f * depth));
        }

        if (Target is { } target)
        {
            var (at, depth) = Project(target.X, target.Y, CentreLongitude, CentreLatitude);
            if (depth <= 0) return;
            var p = c + new Vector2(at.X, -at.Y) * r;
            float arm = r / 7f, thick = MathF.Max(2f, r / 70f);
            var tint = A(markerTint);
            ctx.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Dest = new UiRect(p.X - arm, p.Y - thick / 2, 2 * arm, thick), Colour = tint, Owner = Object });
            ctx.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Dest = new UiRect(p.X - thick / 2, p.Y - arm, thick, 2 * arm), Colour = tint, Owner = Object });
            Dot(p, dot * 2.2f, tint);
        }
    }

    void Disc(UiDrawContext ctx, Vector2 centre, float radius, Rgba tint) =>
        ctx.Add(new UiDrawItem { Kind = UiDrawKind.Disc, Dest = new UiRect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), Colour = tint, Owner = Object });

    static Rgba ContinentTint(string continent) => continent switch
    {
        "Africa" => new Rgba(0.93f, 0.7f, 0.33f),
        "Europe" => new Rgba(0.55f, 0.86f, 0.72f),
        "Asia" => new Rgba(0.96f, 0.84f, 0.45f),
        "North America" => new Rgba(0.66f, 0.87f, 0.47f),
        "South America" => new Rgba(0.45f, 0.8f, 0.62f),
        "Oceania" => new Rgba(0.93f, 0.6f, 0.46f),
        "Antarctica" => new Rgba(0.88f, 0.92f, 0.96f),
        _ => Rgba.White,
    };

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees switch { > 180f => degrees - 360f, <= -180f => degrees + 360f, _ => degrees };
    }
}
