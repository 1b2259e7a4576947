/*
 * Checks that a node can be moved to safety from inside OnSubtreeDestroying. Rescuer sits on the
 * table and moves its first child, the cup, under a shelf when warned; Watched components on both
 * nodes report disabling and destruction to the shared log.
 */
using Crema.Hosting;

namespace Crema.Tests.Core;

/// <summary>A behaviour warned before its subtree is destroyed can save nodes out of it.</summary>
public sealed class SubtreeDestroyingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CallLog log = new();

    public void Dispose() => host.Dispose();

    private sealed class Rescuer : SubtreeDestroyingBehaviour
    {
        /// <summary>
        /// Both fields must be set before the destroy, as the callback uses them without a null
        /// check.
        /// </summary>
        public Transform Shelter = null!;
        public CallLog Log = null!;

        protected internal override void OnSubtreeDestroying()
        {
            Log.Add(Node.Name, "warned");
            // Needs at least one child; in the test the cup is the only one.
            Transform.GetChild(0).SetParent(Shelter);
        }
    }

    private sealed class Watched : Behaviour
    {
        public CallLog Log = null!;

        protected internal override void OnDisable() => Log.Add(Node.Name, "disable");

        protected internal override void OnDestroy() => Log.Add(Node.Name, "destroy");
    }

    /// <summary>
    /// With true the room is destroyed, so the warning has to reach a node below the destroyed
    /// root.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_moved_out_while_warned_lives_on_untouched(bool destroyTheGrandparent)
    {
        var room = new Node("Room");
        var table = new Node("Table", room.Transform);
        var cup = new Node("Cup", table.Transform);
        var shelf = new Node("Shelf");
        table.AddComponent<Rescuer>().Shelter = shelf.Transform;
        table.GetComponent<Rescuer>()!.Log = log;
        Watched onCup = cup.AddComponent<Watched>();
        onCup.Log = log;
        table.AddComponent<Watched>().Log = log;

        CremaObject.Destroy(destroyTheGrandparent ? room : table);
        host.Step();

        // The warning comes before the table is disabled, and no "Cup" entry means the cup was
        // neither disabled nor destroyed on its way out.
        Assert.Equal("Table.warned Table.disable Table.destroy", log.Join());
        Assert.True(table.IsDestroyed);
        Assert.False(cup.IsDestroyed);
        Assert.Same(shelf.Transform, cup.Transform.Parent);
        Assert.True(onCup.IsActiveAndEnabled);
    }
}
