/*
 * Plays the real customer figure through a role: the template's ModelAnimator loads the skinned
 * model, and PlayAnim on the role turns into a cross-fade between its clips. The constructor
 * copies the figure from the content folder into the test resources, so the test depends on that
 * folder being above the test binaries. Once the model has loaded, the animator is stepped by hand
 * to make the timing exact.
 */
using Crema.Animations;
using Crema.Pooling;
using Vo;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.Scene;

/// <summary>A role's model with the café's skinned figure: the scene object's cross-fades play its clips.</summary>
public sealed class SceneRoleAnimationTests : IDisposable
{
    private readonly ScriptHost s = new();

    public SceneRoleAnimationTests()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        MoveComponment.randomPriorityList = null;
        PoolDirectory.Release();
        s.Resources.Write("Models/Customer.glb", File.ReadAllBytes(Path.Combine(ContentFolder(), "Resources", "Models", "Customer.glb")));
        // The template's model field names the figure written just above without its extension, so
        // the two paths have to change together.
        s.Resources.Write("Models/CustomerRole.template.json", """
            { "name": "CustomerRole", "components": [ { "type": "Vo.ModelAnimator", "fields": { "model": "Models/Customer" } } ] }
            """);
    }

    public void Dispose()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        PoolDirectory.Release();
        s.Dispose();
    }

    /// <summary>
    /// Climbs from the binaries' folder to the first ancestor that holds content/package.json, so
    /// it does not depend on the working directory or the depth of the build output.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "package.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("content/ not found");
    }

    [Fact]
    public void A_role_starts_idle_and_walks_when_asked_with_its_legs_moving()
    {
        SceneRole role = SceneRole.CreateRole(null, 7, 1, 0, 0, 0, 0);
        role.Init(2f, "Models/CustomerRole", 1000);
        role.LoadModel();
        FramePump.Until(s.Host, () => role.model is not null, "the model");

        Animator animator = role.model!.GetComponent<ModelAnimator>()!.Animator!;
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.Equal(2f, animator.GetStateLength("Idle"), 3);
        Assert.Equal(1f, animator.GetStateLength("Walk"), 3);

        role.PlayAnim("Walk");
        // During a cross-fade the target is NextState; it becomes CurrentState when the fade has
        // run out, as the step below shows.
        Assert.Equal("Walk", animator.NextState?.Name);
        int leg = role.model.GetComponent<ModelAnimator>()!.Animator!.Model!.Skeleton.IndexOf("LegL");
        animator.Step(0.05f); // the 0.05 cross-fade of a 1 s clip is over
        Assert.Equal("Walk", animator.CurrentState!.Name);
        animator.Step(0.2f);
        Assert.True(MathF.Abs(animator.Pose[leg].Rotation.X) > 0.1f, "the leg swings in the walk");
    }
}
