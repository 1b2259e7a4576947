/*
 * Holds the colliders of one world, answers ray casts by scanning them all, and raises trigger
 * events whenever the world's fixed step ends. Ray casts filter by layer, trigger flag and bounds
 * before asking the collider itself for a hit. A step builds the sorted list of touching trigger
 * pairs, compares it with the list kept from the step before, and delivers the differences.
 * Working lists are fields reused from call to call, so their contents only mean something during
 * the call that filled them.
 */
using System.Numerics;

namespace Crema.Physics;

/// <summary>
/// The colliders of one world: ray casts against them, and trigger enter and exit worked out
/// once per fixed step. Events go out in a fixed order (exits, then enters; each list sorted by
/// the two colliders' instance ids, lower first), to the behaviours of the lower id's node first.
/// </summary>
public sealed class PhysicsServer
{
    /// <summary>
    /// Each member's ServerSlot equals its index here. Removal moves entries, so the order carries
    /// no meaning.
    /// </summary>
    private readonly List<Collider> colliders = new();
    private List<Contact> previous = new();
    private List<Contact> current = new();
    /// <summary>
    /// Indices into colliders and shapes, for the colliders that have a shape in this step.
    /// </summary>
    private readonly List<int> sweep = new();
    private readonly List<Component> deliverScratch = new();
    /// <summary>
    /// Parallel to colliders by index; only entries listed in sweep are current, and the array may
    /// be longer than the collider list.
    /// </summary>
    private ColliderShape[] shapes = [];
    private readonly List<RaycastHit> allScratch = new();
    private readonly List<Contact> exits = new(), enters = new();
    private readonly Comparison<int> compareMinX;

    /// <summary>
    /// Key holds A's id in the upper 32 bits and B's in the lower, so sorting by key sorts by A
    /// first, then B.
    /// </summary>
    private readonly record struct Contact(ulong Key, Collider A, Collider B);

    private PhysicsServer(World world)
    {
        compareMinX = CompareMinX;
        world.FixedStepEnded += Step;
    }

    /// <summary>The physics of <paramref name="world"/>, created on first use.</summary>
    public static PhysicsServer Of(World world)
    {
        // Looking up before creating lets callers for the same world share one collider list and
        // one step subscription.
        PhysicsServer? server = world.GetService<PhysicsServer>();
        if (server is null)
        {
            server = new PhysicsServer(world);
            world.SetService(server);
        }
        return server;
    }

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Pairs overlapping a trigger at the last step.</summary>
    public int TriggerContactCount => previous.Count;

    internal void Add(Collider c)
    {
        // A slot of zero or more marks a collider as already registered, so adding it twice
        // changes nothing.
        if (c.ServerSlot >= 0)
        {
            return;
        }
        c.ServerSlot = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int slot = c.ServerSlot;
        if (slot < 0)
        {
            return;
        }
        // The last collider fills the gap, so removal needs no shifting: taking B from A, B, C, D
        // leaves A, D, C. The slot of c is reset at the end because c may itself be the last one,
        // and would otherwise keep the slot just written. Pairs it was touching drop out of the
        // next step's contacts and so end as exits there.
        Collider last = colliders[^1];
        colliders[slot] = last;
        last.ServerSlot = slot;
        colliders.RemoveAt(colliders.Count - 1);
        c.ServerSlot = -1;
    }

    /// <summary>Nearest hit along the ray; ties go to the lower instance id.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        bool found = false;
        if (!Usable(ray, maxDistance))
        {
            return false;
        }
        Vector3 inv = RayBox.Inverse(ray.Direction);
        foreach (Collider c in colliders)
        {
            RaycastHit h = default;
            // The best distance so far serves as the limit, which rejects farther colliders early.
            // Equal distances are settled by id, so the result does not hang on list order.
            if (Candidate(c, ray, inv, found ? hit.Distance : maxDistance, layerMask, hitTriggers) &&
                c.RaycastWorld(ray, found ? hit.Distance : maxDistance, ref h) &&
                (!found || h.Distance < hit.Distance || (h.Distance == hit.Distance && c.InstanceId < hit.Collider.InstanceId)))
            {
                h.Collider = c;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask, bool hitTriggers)
    {
        CollectAll(ray, maxDistance, layerMask, hitTriggers);
        return allScratch.ToArray();
    }

    /// <summary>The nearest hits into <paramref name="results"/>; returns how many.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance, int layerMask, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectAll(ray, maxDistance, layerMask, hitTriggers);
        // Hits beyond the array's length are dropped from the far end; array entries past the
        // returned count keep their old values.
        int n = Math.Min(results.Length, allScratch.Count);
        allScratch.CopyTo(0, results, 0, n);
        return n;
    }

    private void CollectAll(Ray ray, float maxDistance, int layerMask, bool hitTriggers)
    {
        allScratch.Clear();
        if (!Usable(ray, maxDistance))
        {
            return;
        }
        Vector3 inv = RayBox.Inverse(ray.Direction);
        foreach (Collider c in colliders)
        {
            RaycastHit h = default;
            if (Candidate(c, ray, inv, maxDistance, layerMask, hitTriggers) && c.RaycastWorld(ray, maxDistance, ref h))
            {
                h.Collider = c;
                allScratch.Add(h);
            }
        }
        // List.Sort is not stable, so the id comparison is what fixes the order of equal
        // distances.
        allScratch.Sort(static (x, y) =>
        {
            int d = x.Distance.CompareTo(y.Distance);
            return d != 0 ? d : x.Collider.InstanceId.CompareTo(y.Collider.InstanceId);
        });
    }

    /// <summary>
    /// A zero direction has no line to follow. A NaN distance also fails the comparison, while a
    /// distance of 0 is allowed.
    /// </summary>
    private static bool Usable(Ray ray, float maxDistance) => ray.Direction != Vector3.Zero && maxDistance >= 0f;

    private static bool Candidate(Collider c, Ray ray, Vector3 inv, float maxDistance, int layerMask, bool hitTriggers)
    {
        // The layer wraps to 0..31, so layer 33 tests bit 1; a mask of -1 has every bit set.
        if ((layerMask & (1 << (c.Node.Layer & 31))) == 0 || (c.IsTrigger && !hitTriggers))
        {
            return false;
        }
        Bounds b = c.Bounds;
        return RayBox.Intersect(ray.Origin, inv, b.Min, b.Max, maxDistance, out _);
    }

    /// <summary>Works out which trigger pairs started or stopped touching and tells their behaviours.</summary>
    internal void Step()
    {
        FindContacts();
        // Both lists are sorted by key: one merge pass finds what ended and what began.
        int i = 0, j = 0;
        exits.Clear();
        enters.Clear();
        while (i < previous.Count || j < current.Count)
        {
            // With previous keys 3, 5 and current keys 5, 8, key 3 exits, 5 advances both lists
            // silently, and 8 enters.
            if (j >= current.Count || (i < previous.Count && previous[i].Key < current[j].Key))
            {
                exits.Add(previous[i++]);
            }
            else if (i >= previous.Count || current[j].Key < previous[i].Key)
            {
                enters.Add(current[j++]);
            }
            else
            {
                i++;
                j++;
            }
        }
        (previous, current) = (current, previous);
        // The lists are already swapped here, so handlers see this step's count in
        // TriggerContactCount, and the older list is free for refilling next step.
        foreach (Contact c in exits)
        {
            Deliver(c.A, c.B, enter: false);
            Deliver(c.B, c.A, enter: false);
        }
        foreach (Contact c in enters)
        {
            Deliver(c.A, c.B, enter: true);
            Deliver(c.B, c.A, enter: true);
        }
        exits.Clear();
        enters.Clear();
    }

    private void FindContacts()
    {
        current.Clear();
        int n = colliders.Count;
        // Old contents need no copying because the entries in use are rewritten below; at least
        // doubling keeps reallocations rare.
        if (shapes.Length < n)
        {
            shapes = new ColliderShape[Math.Max(n, shapes.Length * 2)];
        }
        sweep.Clear();
        for (int k = 0; k < n; k++)
        {
            if (colliders[k].HasShape)
            {
                shapes[k] = colliders[k].WorldShape();
                sweep.Add(k);
            }
        }
        ColliderShape[] s = shapes;
        // The comparison reads shapes, so they must be filled first, and the early break below
        // relies on this order.
        sweep.Sort(compareMinX);
        // Sweep along x: only boxes whose x ranges overlap are tested further.
        for (int p = 0; p < sweep.Count; p++)
        {
            int a = sweep[p];
            float maxX = s[a].Bounds.Max.X;
            for (int q = p + 1; q < sweep.Count; q++)
            {
                int b = sweep[q];
                // Later entries start at least as far along x, so none of them can reach a either:
                // with maxX at 5, a minimum of 6 ends the scan.
                if (s[b].Bounds.Min.X > maxX)
                {
                    break;
                }
                Collider ca = colliders[a], cb = colliders[b];
                // A pair counts only if at least one side is a trigger and the two sit on
                // different nodes; the costlier shape test comes last.
                if ((ca.IsTrigger || cb.IsTrigger) && !ReferenceEquals(ca.Node, cb.Node) && Overlap.Test(s[a], s[b]))
                {
                    if (cb.InstanceId < ca.InstanceId)
                    {
                        (ca, cb) = (cb, ca);
                    }
                    // Ids 2 and 7 give (2 << 32) | 7 whichever was found first, so a lasting pair
                    // keeps its key between steps. The uint casts stop a negative id from
                    // spreading its sign into the other half.
                    current.Add(new Contact(((ulong)(uint)ca.InstanceId << 32) | (uint)cb.InstanceId, ca, cb));
                }
            }
        }
        current.Sort(static (x, y) => x.Key.CompareTo(y.Key));
    }

    private int CompareMinX(int x, int y)
    {
        int c = shapes[x].Bounds.Min.X.CompareTo(shapes[y].Bounds.Min.X);
        // Equal minimums fall back to the index, giving the unstable sort one definite order.
        return c != 0 ? c : x.CompareTo(y);
    }

    private void Deliver(Collider self, Collider other, bool enter)
    {
        // An earlier handler in the same step may have destroyed the node, so this is checked at
        // each delivery.
        Node node = self.Node;
        if (node.IsDestroyed)
        {
            return;
        }
        deliverScratch.Clear();
        // Iterating a copy lets a handler add or remove components on the node without disturbing
        // the loop. Whether a behaviour is active is read just before its own call, so a handler
        // can switch off one that comes later.
        deliverScratch.AddRange(node.Components);
        foreach (Component c in deliverScratch)
        {
            if (c is Behaviour b && b.IsActiveAndEnabled)
            {
                if (enter)
                {
                    Lifecycle.Guard(b, "OnTriggerEnter", x => x.OnTriggerEnter(other));
                }
                else
                {
                    Lifecycle.Guard(b, "OnTriggerExit", x => x.OnTriggerExit(other));
                }
            }
        }
        // Clearing keeps the list from holding on to components until the next delivery.
        deliverScratch.Clear();
    }
}
