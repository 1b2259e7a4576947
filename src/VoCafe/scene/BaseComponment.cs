namespace Vo;

/// <summary>A piece of a role driven by its <see cref="SceneRole"/> every frame.</summary>
public abstract class BaseComponment
{
    public SceneRole sceneRole;

    protected BaseComponment(SceneRole sceneRole)
    {
        this.sceneRole = sceneRole;
    }

    public virtual void Init()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void OnDestroy()
    {
    }
}
