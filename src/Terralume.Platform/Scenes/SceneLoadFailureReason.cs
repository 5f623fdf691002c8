namespace Terralume.Platform.Scenes;

/// <summary>Why a requested scene did not take over.</summary>
public enum SceneLoadFailureReason
{
    /// <summary>The name is not a scene of the build (or not a valid scene name at all).</summary>
    NotInBuild,
    /// <summary>The scene's file could not be read, or was refused by the parser.</summary>
    Unreadable,
}
