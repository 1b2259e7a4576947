namespace Crema.Packages;

/// <summary>The handle of a load of a scene (scenes are unloaded, not released, by their owners).</summary>
public abstract class SceneHandle : HandleBase
{
    /// <summary>The loaded scene, or null.</summary>
    public virtual Scene? SceneObject => null;
}
