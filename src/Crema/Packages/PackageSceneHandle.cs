/*
 * Carries the result of one scene load: Complete stores the scene or an error once, and release
 * returns the slot to the package.
 */
namespace Crema.Packages;

/// <summary>A package's handle of a loaded scene; releasing it drops the reference but leaves the scene loaded.</summary>
internal sealed class PackageSceneHandle(ContentPackage package, string location) : SceneHandle
{
    private Scene? scene;
    private string? error;
    private bool done;

    internal AssetSlot? Slot { get; set; }

    public override bool IsDone => done;

    public override string Location => location;

    public override string? Error => error;

    public override Scene? SceneObject => scene;

    /// <summary>
    /// Later calls are ignored. A null scene without a stated failure still gets an error, and done
    /// is set before listeners are notified.
    /// </summary>
    internal void Complete(Scene? loaded, string? failure)
    {
        if (done)
        {
            return;
        }
        scene = loaded;
        error = failure ?? (loaded is null ? $"scene '{location}' did not load" : null);
        done = true;
        NotifyCompleted();
    }

    protected override void OnRelease()
    {
        package.ReleaseSlot(Slot);
        package.OnHandleReleased(this);
        Slot = null;
    }
}
