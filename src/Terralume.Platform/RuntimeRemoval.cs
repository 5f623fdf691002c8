using Terralume.Platform.Scenes;

namespace Terralume.Platform;

public sealed partial class Runtime
{
    /// <summary>
    /// Takes one component off its object at once: its disable and destruction moments run, its routines stop, and the
    /// object keeps its other components. Safe to call from the component's own step.
    /// </summary>
    public void RemoveComponent(Component component)
    {
        if (component.Destroyed) return;
        component.Destroy();
        component.Object.RemoveComponent(component);
        // Not taken out of the frame lists here, since the step loop may be walking them; every pass skips destroyed
        // components, and the next object destruction sweeps them out.
        _joining.Remove(component);
    }
}
