using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Platform.Ui;

/// <summary>
/// Scene-file listeners: a list of objects and, at the same index, the operation to send each of them with
/// <see cref="SceneObject.SendMessage"/>. A scene field cannot hold a pair, so the two lists go side by side.
/// </summary>
public static class MessageTargets
{
    public static void Send(Component from, IReadOnlyList<SceneObject?>? targets, IReadOnlyList<string>? operations, string what)
    {
        int nTargets = targets?.Count ?? 0, nOps = operations?.Count ?? 0;
        if (nTargets != nOps)
            from.Log.Error($"{from}: {nTargets} {what} targets but {nOps} operations; the unpaired ones are skipped");
        for (int i = 0; i < Math.Min(nTargets, nOps); i++)
        {
            var target = targets![i];
            var op = operations![i];
            if (target is null || target.IsDestroyed || string.IsNullOrEmpty(op)) continue;
            target.SendMessage(op);
        }
    }

    public static void Send(SceneObject? target, string? operation)
    {
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(operation)) return;
        target.SendMessage(operation);
    }
}
