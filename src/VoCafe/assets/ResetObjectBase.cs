using Crema;

namespace Engine.Runtime;

/// <summary>Clears what a pooled node was filled with while in use, before it goes back.</summary>
public class ResetObjectBase : Behaviour
{
    /// <summary>Authoring-time set-up (collect what to clear).</summary>
    public virtual void Reset()
    {
    }

    /// <summary>Clears the node's run-time content.</summary>
    public virtual void ResetObject()
    {
    }

    /// <summary>Runs <see cref="ResetObject"/> of the node's reset component, when it has one.</summary>
    public static void DoResetObject(Node? node)
    {
        if (!CremaObject.IsNull(node))
        {
            node!.GetComponent<ResetObjectBase>()?.ResetObject();
        }
    }
}
