namespace Terralume.Platform.Scenes;

/// <summary>
/// A scene that was asked for and cannot be loaded; the current scene stays. <see cref="SceneName"/> is the name as
/// asked for (empty for none), <see cref="Message"/> says what is wrong, naming the file and the place for an unreadable one.
/// </summary>
public sealed record SceneLoadFailure(string SceneName, SceneLoadFailureReason Reason, string Message);
