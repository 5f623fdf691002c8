using System.Numerics;
using Terralume.Platform.Maths;

namespace Terralume.Platform.Ar.Desk;

/// <summary>
/// Decides, the way a phone's AR session would, how well each page on the desk is seen. Thresholds:
/// <list type="bullet">
/// <item>tracking: at least 85% of the page inside the picture, facing the camera within 60 degrees, and at least
///   22% of the picture's diagonal across (from the overview of the whole desk no page qualifies);</item>
/// <item>limited: at least 25% inside, within 78 degrees, at least 5% across;</item>
/// <item>otherwise unseen; a page unseen for <see cref="RemoveAfter"/> seconds is given up (the removed list),
///   until then it is reported with the state none at its last pose.</item>
/// </list>
/// A page is tracking only in a sharp picture: no page in view has moved across it by more than
/// <see cref="SharpSpeed"/> (picture half-widths a second) for <see cref="SteadyFrames"/> frames in a row. A phone's
/// picture blurs when the camera sweeps faster, and its session then loses the pages; so a glide past pages opens none
/// of them, only the page it stops at.
/// Only one page is tracking at a time: of those that qualify, the one whose centre is nearest the middle of the
/// picture (the page the user is pointing at); the others are limited. The page already tracking keeps the place
/// until another is clearly nearer, so two pages side by side cannot take turns every frame.
/// </summary>
public sealed class DeskTracking
{
    public const float RemoveAfter = 2f;
    /// <summary>About a fifth of the picture's width a second: slower than that, a phone's picture of a page stays sharp.</summary>
    public const float SharpSpeed = 0.4f;
    public const int SteadyFrames = 4;
    const int Grid = 5;

    const float KeepMargin = 0.15f;
    readonly Dictionary<string, float> _unseenFor = new(StringComparer.Ordinal);
    string? _tracking;
    readonly List<string> _followed = new();   // in the order first seen, so reports keep a steady order
    readonly Dictionary<string, Vector2> _lastCentres = new(StringComparer.Ordinal);
    int _steady;

    /// <param name="OffCentre">How far the page's centre is from the middle of the picture (0 in the middle, 1 at an edge).</param>
    public readonly record struct View(float Inside, float FacingDegrees, float Across, float OffCentre)
    {
        public TrackingState State =>
            Inside >= 0.85f && FacingDegrees <= 60f && Across >= 0.22f ? TrackingState.Tracking
            : Inside >= 0.25f && FacingDegrees <= 78f && Across >= 0.05f ? TrackingState.Limited
            : TrackingState.None;
    }

    /// <summary>How a page looks from a camera pose with a vertical field of view and an aspect ratio.</summary>
    public static View Measure(DeskPage page, Vector3 cameraPos, Quaternion cameraRot, float fovY, float aspect)
    {
        var toCam = cameraPos - page.Centre;
        float facing = toCam.LengthSquared() < 1e-12f ? 90f
            : MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toCam), page.Normal), -1f, 1f)) * Rotations.Rad2Deg;
        var inv = Quaternion.Inverse(cameraRot);
        float tanY = MathF.Tan(fovY * Rotations.Deg2Rad / 2f), tanX = tanY * aspect;
        int inside = 0;
        for (int i = 0; i < Grid; i++)
            for (int j = 0; j < Grid; j++)
            {
                var p = page.Point(i / (Grid - 1f) - 0.5f, j / (Grid - 1f) - 0.5f);
                var c = Vector3.Transform(p - cameraPos, inv);
                if (c.Z > 0.01f && MathF.Abs(c.X / c.Z) <= tanX && MathF.Abs(c.Y / c.Z) <= tanY) inside++;
            }
        var a = Project(page.Point(-0.5f, -0.5f), cameraPos, inv, tanX, tanY);
        var b = Project(page.Point(0.5f, 0.5f), cameraPos, inv, tanX, tanY);
        var a2 = Project(page.Point(-0.5f, 0.5f), cameraPos, inv, tanX, tanY);
        var b2 = Project(page.Point(0.5f, -0.5f), cameraPos, inv, tanX, tanY);
        // Picture coordinates run -1..1 each way; its diagonal is 2*sqrt(2) long.
        float across = a is null || b is null || a2 is null || b2 is null ? 0f
            : MathF.Max(Vector2.Distance(a.Value, b.Value), Vector2.Distance(a2.Value, b2.Value)) / (2f * MathF.Sqrt(2f));
        var centre = Project(page.Centre, cameraPos, inv, tanX, tanY);
        float offCentre = centre is { } m ? MathF.Max(MathF.Abs(m.X), MathF.Abs(m.Y)) : float.PositiveInfinity;
        return new View(inside / (float)(Grid * Grid), facing, across, offCentre);
    }

    /// <summary>
    /// Whether this frame's picture is sharp: blur comes from the camera's motion, so it is the whole picture's, and
    /// the fastest-moving page in view decides. The picture is sharp once that motion has stayed below
    /// <see cref="SharpSpeed"/> for <see cref="SteadyFrames"/> frames; a frame without time (the app paused) neither
    /// counts nor breaks the run.
    /// </summary>
    bool Sharp(DeskLayout desk, Vector3 cameraPos, Quaternion cameraRot, float fovY, float aspect, float dt)
    {
        float tanY = MathF.Tan(fovY * Rotations.Deg2Rad / 2f), tanX = tanY * aspect;
        var inv = Quaternion.Inverse(cameraRot);
        float fastest = 0f;
        var seen = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        foreach (var page in desk.Pages)
        {
            if (Project(page.Centre, cameraPos, inv, tanX, tanY) is not { } now || MathF.Abs(now.X) > 1.5f || MathF.Abs(now.Y) > 1.5f) continue;
            seen[page.Name] = now;
            if (dt > 0 && _lastCentres.TryGetValue(page.Name, out var last)) fastest = MathF.Max(fastest, Vector2.Distance(now, last) / dt);
        }
        bool followed = seen.Keys.Any(_lastCentres.ContainsKey);
        _lastCentres.Clear();
        foreach (var (name, at) in seen) _lastCentres[name] = at;
        if (dt > 0) _steady = followed && fastest <= SharpSpeed ? _steady + 1 : 0;
        return _steady >= SteadyFrames;
    }

    static Vector2? Project(Vector3 p, Vector3 cameraPos, Quaternion inv, float tanX, float tanY)
    {
        var c = Vector3.Transform(p - cameraPos, inv);
        if (c.Z <= 0.01f) return null;
        return new Vector2(c.X / c.Z / tanX, c.Y / c.Z / tanY);
    }

    /// <summary>The pages to report this frame, and the pages given up in it.</summary>
    public (List<PageObservation> Pages, List<string> Removed) Update(DeskLayout desk, Vector3 cameraPos, Quaternion cameraRot, float fovY, float aspect, float dt)
    {
        var pages = new List<PageObservation>();
        var removed = new List<string>();
        var views = desk.Pages.ToDictionary(p => p.Name, p => Measure(p, cameraPos, cameraRot, fovY, aspect));
        var states = views.ToDictionary(v => v.Key, v => v.Value.State);
        if (!Sharp(desk, cameraPos, cameraRot, fovY, aspect, dt))
            foreach (var name in views.Keys)
                if (states[name] == TrackingState.Tracking) states[name] = TrackingState.Limited;
        var best = views.Where(v => states[v.Key] == TrackingState.Tracking).OrderBy(v => v.Value.OffCentre).Select(v => v.Key).FirstOrDefault();
        if (_tracking is { } current && states.GetValueOrDefault(current) == TrackingState.Tracking && best is not null
            && views[current].OffCentre <= views[best].OffCentre + KeepMargin) best = current;
        _tracking = best;
        foreach (var name in views.Keys)
            if (states[name] == TrackingState.Tracking && name != best) states[name] = TrackingState.Limited;
        foreach (var page in desk.Pages)
            if (states[page.Name] != TrackingState.None && !_followed.Contains(page.Name)) _followed.Add(page.Name);

        foreach (var name in _followed.ToList())
        {
            var page = desk.Find(name)!;
            var state = states[name];
            if (state == TrackingState.None)
            {
                float unseen = _unseenFor.GetValueOrDefault(name) + dt;
                _unseenFor[name] = unseen;
                if (unseen >= RemoveAfter)
                {
                    _followed.Remove(name);
                    _unseenFor.Remove(name);
                    removed.Add(name);
                    continue;
                }
            }
            else _unseenFor[name] = 0;
            pages.Add(new PageObservation(name, page.Centre, page.Rotation, state));
        }
        return (pages, removed);
    }
}
