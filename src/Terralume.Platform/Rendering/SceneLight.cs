namespace Terralume.Platform.Rendering;

/// <summary>
/// Which light lights the scene. The world has one directional light: the first active, enabled <see cref="Light"/>
/// that is not shown as a glow (<see cref="LightGlow"/>). Everything a program draws lit, and any shadow it casts,
/// follows that light; with none, the program falls back to a light of its own.
/// </summary>
public static class SceneLight
{
    public static Light? Find(Runtime runtime) =>
        runtime.FindAll<Light>().FirstOrDefault(l => l.IsActiveAndEnabled && !IsGlow(l));

    /// <summary>A light drawn as its glow lights nothing else.</summary>
    public static bool IsGlow(Light light) => light.GetComponent<LightGlow>() is not null;
}
