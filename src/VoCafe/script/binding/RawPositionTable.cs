using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VoCafe.Script.Binding;

/// <summary>
/// A host-side table of positions that scripts write through the raw function
/// <c>SetPos(id, x, y, z)</c>: the pattern for hot script-to-host calls (no reflection, no
/// allocation). The table reaches the function as its context pointer. Keep the table alive and
/// undisposed for as long as the environment it was registered in.
/// </summary>
public sealed unsafe class RawPositionTable : IDisposable
{
    private readonly Vector3[] positions;
    private GCHandle self;

    public RawPositionTable(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        positions = new Vector3[capacity];
        self = GCHandle.Alloc(this, GCHandleType.Normal);
    }

    public int Capacity => positions.Length;

    /// <summary>Number of SetPos calls whose id was out of range (they change nothing).</summary>
    public int Rejected { get; private set; }

    public Vector3 this[int id] => positions[id];

    /// <summary>Registers <c>SetPos</c> at a global name or dotted path of <paramref name="env"/>.</summary>
    public void Register(LuaEnv env, string path)
    {
        ArgumentNullException.ThrowIfNull(env);
        ObjectDisposedException.ThrowIf(!self.IsAllocated, this);
        env.RegisterRaw(path, &SetPos, GCHandle.ToIntPtr(self));
    }

    public void Dispose()
    {
        if (self.IsAllocated)
        {
            self.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPos(nint state)
    {
        nint context = LuaRaw.Context(state);
        if (context == 0 || GCHandle.FromIntPtr(context).Target is not RawPositionTable table)
        {
            return 0;
        }
        long id = LuaRaw.ToInteger(state, 1);
        Vector3[] positions = table.positions;
        if ((ulong)id >= (ulong)positions.Length)
        {
            table.Rejected++;
            return 0;
        }
        positions[id] = new Vector3(
            (float)LuaRaw.ToNumber(state, 2),
            (float)LuaRaw.ToNumber(state, 3),
            (float)LuaRaw.ToNumber(state, 4));
        return 0;
    }
}
