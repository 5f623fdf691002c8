using Terralume.Platform.Rendering;

namespace Terralume.Platform.Hosting;

/// <summary>
/// Work an app would have done before the user needs it, while a quiet scene is on screen. Once
/// <see cref="WhileShowing"/> is first drawn (or a scene with an AR origin, whichever comes first) a program starts
/// <see cref="BuildMeshes"/> on a worker and puts the meshes it returns on the GPU a little each frame, so the scenes
/// that show them open without a pause. Headless programs, which draw nothing, need not call it.
/// </summary>
public sealed class WarmUpHook
{
    /// <summary>The scene during which the work starts: one the user lingers in, such as a menu.</summary>
    public required string WhileShowing { get; init; }

    /// <summary>
    /// Builds, off the main thread, whatever the app's scenes will draw; the meshes returned are the ones worth
    /// uploading ahead. It may be called more than once and must then give the same meshes.
    /// </summary>
    public required Func<Task<IReadOnlyList<Mesh>>> BuildMeshes { get; init; }

    /// <summary>
    /// The textures those scenes paint their surfaces with, built the same way (after <see cref="BuildMeshes"/>), to be
    /// uploaded ahead too; none where the app has none.
    /// </summary>
    public Func<Task<IReadOnlyList<SurfaceTexture>>> BuildTextures { get; init; } = () => Task.FromResult<IReadOnlyList<SurfaceTexture>>([]);
}
