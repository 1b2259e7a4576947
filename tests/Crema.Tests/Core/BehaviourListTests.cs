/*
 * Tests that BehaviourList can change while it is being walked. A walk takes a span from
 * BeginPass, loops over it and closes with EndPass; those that leave meanwhile are blanked in that
 * span, and those that join appear in the next pass. NewList gives the list access to the slot
 * stored on each behaviour, and Fill adds new Ticker objects in order.
 */
using Crema;

namespace Crema.Tests.Core;

/// <summary>The phase list walked while behaviours leave and join during the walk.</summary>
public sealed class BehaviourListTests
{
    private static BehaviourList NewList() => new(b => b.UpdateSlot, (b, s) => b.UpdateSlot = s);

    private static Ticker[] Fill(BehaviourList list, int count)
    {
        Ticker[] all = Enumerable.Range(0, count).Select(_ => new Ticker()).ToArray();
        foreach (Ticker t in all)
        {
            list.Add(t);
        }
        return all;
    }

    [Theory]
    [InlineData("the array fills during the walk: it grows instead of compacting under the walk, and a later leaver is blanked in the walked array", 64)]
    [InlineData("room to spare", 100)]
    public void A_walk_skips_those_that_left_and_leaves_joiners_to_the_next_walk(string what, int before)
    {
        BehaviourList list = NewList();
        Ticker[] all = Fill(list, before);
        list.Remove(all[1]);
        var walked = new List<Behaviour?>();
        var joiners = new[] { new Ticker(), new Ticker() };

        ReadOnlySpan<Behaviour?> pass = list.BeginPass();
        for (int i = 0; i < pass.Length; i++)
        {
            walked.Add(pass[i]);
            // The walk has yet to reach 5 and 7, so both removals must show in the span already
            // handed out. The second comes after the adds, when the list may have moved to a
            // larger array.
            if (i == 3)
            {
                list.Remove(all[5]);
                list.Add(joiners[0]);
                list.Add(joiners[1]);
                list.Remove(all[7]);
            }
        }
        list.EndPass();

        Behaviour[] expected = all.Where((_, i) => i is not (1 or 5 or 7)).ToArray<Behaviour>();
        Assert.True(expected.SequenceEqual(walked.OfType<Behaviour>()), what);
        Assert.DoesNotContain(joiners[0], walked);
        Assert.True(expected.Concat(joiners).SequenceEqual(list.BeginPass().ToArray().OfType<Behaviour>()), what);
        list.EndPass();
        // Three left and two joined, so 64 becomes 63.
        Assert.Equal(before - 3 + 2, list.Count);
    }
}
