/*
 * Exposes the static operations of ObjectExtends to Lua through native function pointers. Register
 * gives an environment a slot and registers one function per Op value, with slot and operation
 * packed into its context value. A call arrives either at one of four direct entries, which find
 * the node through TransformAt, or at Call, which unpacks the context and hands over to Run. Both
 * ways end in a Slot, which turns a userdata argument into the managed object and remembers the
 * last one found. Register must run before an environment's scripts call in, because its context
 * value is what leads back to the slot.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crema.Diagnostics;
using Crema;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// The number-only <see cref="ObjectExtends"/> operations as raw Lua functions: scripts calling
/// <c>CS.Vo.ObjectExtends.SetLocalPosition(node, x, y, z)</c> reach them without the reflection
/// bridge and without allocating. One native entry serves every operation; the operation and the
/// environment it belongs to travel in the function's context value. Getters return their numbers
/// as results. A missing target is tolerated (zeros, false, -1), and a failure is logged, never
/// raised: an error cannot cross the native frames. The calls scripts make most (placing nodes and
/// reading where they are) have entries of their own that skip the operation switch and the
/// context read, and find the node again from the userdata block last seen.
/// </summary>
internal static unsafe class ObjectExtendsRawFunctions
{
    /// <summary>
    /// The position in this list is part of the context value held by registered functions, so
    /// entries are replaced in place but never removed or moved; shifting one would send an
    /// environment's calls to another's objects.
    /// </summary>
    private static readonly List<Slot> Slots = new();

    // The Lua thread that called last and its environment's slot: the context upvalue is read only
    // when another thread (a coroutine, another environment) calls.
    private static nint lastState;
    /// <summary>
    /// Valid only while lastState equals the calling thread. The two are written together in
    /// SlotFromContext and cleared together in Register; updating one alone would pair a thread
    /// with the wrong object table.
    /// </summary>
    private static Slot? lastSlot;

    // One environment's view: its bridged-object table and the object last looked up (scripts
    // often call several operations on one node in a row; bridge indexes are never reused).
    private sealed class Slot
    {
        /// <summary>
        /// A weak handle, so the slot does not keep the environment alive through it. Once the
        /// environment is collected the target reads as null, which is how SlotOf recognises a slot
        /// it can take over.
        /// </summary>
        public GCHandle Env;
        /// <summary>
        /// Maps bridge ids to managed objects. Null when the environment gives no table, in which
        /// case lookups go through the environment itself.
        /// </summary>
        public Dictionary<int, object>? Objects;
        /// <summary>
        /// Starts at -1, which no lookup can match, because Get turns negative ids away before it
        /// compares.
        /// </summary>
        public int LastId = -1;
        /// <summary>
        /// May have been destroyed since it was cached. The cache does not check this;
        /// ObjectExtends.TransformOf does, and treats such an object as missing.
        /// </summary>
        public object? Last;
        // The userdata block that held LastId: the same block at the argument again is the same
        // bridged object (checked against the id it holds), without asking Lua for its length.
        public nint LastBlock;

        /// <summary>
        /// Resolves the argument at the given stack index by its bridge id: first against the
        /// remembered id, then in the table. The fallback environment is used only when there is no
        /// table, so callers may pass null when Objects is set.
        /// </summary>
        public object? Get(LuaEnv? fallback, nint l, int index)
        {
            int id = LuaEnv.BridgedId(l, index);
            if (id < 0)
            {
                // An argument that is not a bridged object resolves to null, which the operations
                // then handle as a missing target.
                return null;
            }
            if (id == LastId)
            {
                // LastBlock is left as it was even if this id came from a different block. The
                // next GetFast then misses its shortcut and comes back here, with the same result.
                return Last;
            }
            if (Objects is null)
            {
                // Nothing is remembered on this path, so each call converts again. If the
                // environment has already been collected, the fallback is null and so is the
                // result.
                return fallback?.RawObject(l, index);
            }
            if (!Objects.TryGetValue(id, out object? value))
            {
                // An unknown id leaves the remembered object in place, so one failed lookup does
                // not cost the next call its cache hit.
                return null;
            }
            // Id, object and block are replaced as a set, because GetFast returns Last on the
            // strength of the other two. For example, a first call on id 7 stores 7, its object
            // and its block; a second call with that block returns the object without a table
            // lookup.
            LastId = id;
            Last = value;
            LastBlock = LuaNative.lua_touserdata(l, index);
            return value;
        }

        /// <summary>
        /// The shortcut for the direct entries: one pointer comparison and one id comparison stand
        /// in for the full id check and the table lookup. Anything that does not match goes to Get.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public object? GetFast(nint l, int index)
        {
            nint block = LuaNative.lua_touserdata(l, index);
            // The order of the tests matters. The zero test rejects arguments that are not
            // userdata, which would otherwise equal the initial LastBlock, and the id is read only
            // from an address already seen as a bridged block. The id is compared too because Lua
            // can reuse a freed block's address for another object.
            if (block != 0 && block == LastBlock && *(int*)block == LastId)
            {
                return Last;
            }
            // The weak handle is read only when there is no table and the environment has to do
            // the conversion.
            return Objects is null ? Get(Env.Target as LuaEnv, l, index) : Get(null, l, index);
        }
    }

    /// <summary>
    /// The member names are the names scripts call, since Register passes op.ToString() on, so
    /// renaming one changes the script interface. The values fill the low 8 bits of the context
    /// value: they run from 0 to 63 now and must stay below 256, or they would spill into the slot
    /// number. Register picks up a new member by itself, but it also needs a case in Run.
    /// </summary>
    private enum Op
    {
        GetPosition,
        GetLocalPosition,
        GetEulerAngles,
        GetLocalEulerAngles,
        GetLocalScale,
        GetScale,
        GetForward,
        SetPosition,
        SetLocalPosition,
        SetEulerAngles,
        SetLocalEulerAngles,
        SetPositionX,
        SetPositionY,
        SetPositionZ,
        SetLocalPositionX,
        SetLocalPositionY,
        SetLocalPositionZ,
        SetEulerAnglesX,
        SetEulerAnglesY,
        SetEulerAnglesZ,
        SetLocalEulerAnglesX,
        SetLocalEulerAnglesY,
        SetLocalEulerAnglesZ,
        SetLocalScaleX,
        SetLocalScaleY,
        SetLocalScaleZ,
        GetInstanceIDEx,
        SetLocalScale,
        GetActive,
        SetActive,
        SetActivePosition,
        GetActivePosition,
        SetActiveScale,
        SyncTrans,
        RemoveAllChildren,
        ResetPRS,
        GetRectTransformAnchoredPosition,
        SetAnchorPosition,
        SetAnchorPositionX,
        SetAnchorPositionY,
        SetAnchorRotation,
        GetRectTransformSizeDelta,
        SetRectTransformSize,
        SetRectTransformSizeX,
        SetRectTransformSizeY,
        GetRectTransformWidthHeight,
        SetRectTransformWidthHeight,
        IsRectTransformContains,
        TransDistance,
        V2Distance,
        V3Distance,
        Add2,
        Sub2,
        Add3,
        Sub3,
        Mul2,
        Div2,
        Mul3,
        Div3,
        SetArctan,
        SetLog,
        SetExp,
        RectContains,
        GetScreenResolution,
    }

    /// <summary>
    /// Registers every operation for the environment. Calling it again for the same environment
    /// reuses its slot, so the context values come out the same.
    /// </summary>
    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        int slot = SlotOf(env);
        // A new environment may live where an old one's state was.
        lastState = 0;
        // SlotOf may have just replaced the slot object that was remembered here, so the next
        // direct call has to read its slot from the context again.
        lastSlot = null;
        foreach (Op op in Enum.GetValues<Op>())
        {
            // Four operations get an entry with the operation built in; the rest share Call, which
            // learns the operation from the context value.
            delegate* unmanaged[Cdecl]<nint, int> entry = op switch
            {
                Op.SetLocalPosition => &SetLocalPositionEntry,
                Op.GetLocalPosition => &GetLocalPositionEntry,
                Op.SetPosition => &SetPositionEntry,
                Op.GetPosition => &GetPositionEntry,
                _ => &Call,
            };
            // The slot sits above the low 8 bits and the operation inside them. SetLocalPosition
            // has the value 8, so in slot 2 the context is 2 * 256 + 8 = 520; shifting right by 8
            // gives back 2, and masking with 0xFF gives back 8.
            env.RegisterRawMember(typeof(ObjectExtends), op.ToString(), entry, (nint)(((long)slot << 8) | (long)op));
        }
    }

    /// <summary>
    /// Called by Lua through a function pointer; managed code cannot call a method with this
    /// attribute directly. The return value is the number of results left on the Lua stack, here
    /// none, whether the call worked or failed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetLocalPositionEntry(nint l)
    {
        try
        {
            SetLocalPositionBody(l);
        }
        catch (Exception e)
        {
            Report(e, Op.SetLocalPosition);
        }
        return 0;
    }

    // Outside the protected region the body keeps its values in registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SetLocalPositionBody(nint l)
    {
        if (TransformAt(l) is { } t)
        {
            // Argument 1 is the target, so the coordinates start at 2. They are read only once the
            // target has been found.
            t.LocalPosition = new Vector3(F(l, 2), F(l, 3), F(l, 4));
        }
    }

    /// <summary>
    /// Has the same shape as SetLocalPositionEntry, but its body writes the world position.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPositionEntry(nint l)
    {
        try
        {
            SetPositionBody(l);
        }
        catch (Exception e)
        {
            Report(e, Op.SetPosition);
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SetPositionBody(nint l)
    {
        if (TransformAt(l) is { } t)
        {
            t.Position = new Vector3(F(l, 2), F(l, 3), F(l, 4));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetLocalPositionEntry(nint l)
    {
        try
        {
            // The body returns its own result count, normally 3, and this is passed on to Lua
            // unchanged.
            return GetLocalPositionBody(l);
        }
        catch (Exception e)
        {
            Report(e, Op.GetLocalPosition);
            // A failure gives the script no results at all, unlike a missing target, which gives
            // three zeros. Anything pushed before the exception is not counted and so is not
            // returned.
            return 0;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int GetLocalPositionBody(nint l)
    {
        // A missing target still yields a full set of three numbers, so a script that unpacks x, y
        // and z gets no nil.
        Vector3 v = TransformAt(l) is { } t ? t.LocalPosition : Vector3.Zero;
        return Push(l, v.X, v.Y, v.Z);
    }

    /// <summary>
    /// The world-space counterpart of GetLocalPositionEntry, with the same difference between a
    /// missing target and a failure.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetPositionEntry(nint l)
    {
        try
        {
            return GetPositionBody(l);
        }
        catch (Exception e)
        {
            Report(e, Op.GetPosition);
            return 0;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int GetPositionBody(nint l)
    {
        Vector3 v = TransformAt(l) is { } t ? t.Position : Vector3.Zero;
        return Push(l, v.X, v.Y, v.Z);
    }

    // The transform of the first argument (null when missing), for the entries of their own.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Transform? TransformAt(nint l)
    {
        // While the same Lua thread keeps calling, the slot comes from the statics. A script that
        // alternates between two coroutines takes the slower context read at each switch.
        Slot? slot = l == lastState ? lastSlot : SlotFromContext(l);
        // A null slot, an argument that does not resolve and a destroyed object all come out as
        // null, so the bodies need only one test.
        return slot is null ? null : ObjectExtends.TransformOf(slot.GetFast(l, 1));
    }

    /// <summary>
    /// Kept out of line so that TransformAt, which is inlined into its callers, carries only the
    /// common path.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Slot? SlotFromContext(nint l)
    {
        // Only the slot part of the context is needed, because the direct entries already know
        // their operation.
        int index = (int)(LuaRaw.Context(l) >> 8);
        if (index >= Slots.Count)
        {
            // Returns before the statics are touched, so a slot number outside the list is not
            // remembered for this thread.
            return null;
        }
        lastState = l;
        lastSlot = Slots[index];
        return lastSlot;
    }

    /// <summary>
    /// Logs the failure under the operation's name. It has a try of its own because it runs inside
    /// the entries' catch blocks, where a second exception would no longer be caught.
    /// </summary>
    private static void Report(Exception e, Op op)
    {
        try
        {
            EngineLog.Exception(e, "ObjectExtends." + op + " failed");
        }
        catch
        {
            // Nothing may escape into the native frames.
        }
    }

    /// <summary>
    /// Returns the environment's slot number, creating the slot if needed. A slot whose environment
    /// has been collected is reused before the list grows.
    /// </summary>
    private static int SlotOf(LuaEnv env)
    {
        int free = -1;
        for (int i = 0; i < Slots.Count; i++)
        {
            // Null means that the environment has been collected and its slot can be taken over.
            object? owner = Slots[i].Env.Target;
            if (ReferenceEquals(owner, env))
            {
                return i;
            }
            // Only the first free slot is noted and the scan goes on, because the environment may
            // own a later one. With slots [collected, A, collected], asking for A gives 1, while a
            // new environment B gives 0.
            if (owner is null && free < 0)
            {
                free = i;
            }
        }
        // A taken-over position gets a new Slot object instead of a reset one, so no remembered
        // id, object or block carries over from the previous environment.
        var slot = new Slot { Env = GCHandle.Alloc(env, GCHandleType.Weak), Objects = env.BridgedObjects };
        if (free >= 0)
        {
            // A GCHandle is not released by the garbage collector, so the old one has to be freed
            // before the slot holding it is dropped.
            Slots[free].Env.Free();
            Slots[free] = slot;
            return free;
        }
        Slots.Add(slot);
        return Slots.Count - 1;
    }

    /// <summary>
    /// The shared entry for operations without one of their own. It reads the context on each call
    /// and leaves lastState and lastSlot alone.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(nint l)
    {
        long context = LuaRaw.Context(l);
        // Decoded outside the try so that the catch block can name the operation that failed.
        var op = (Op)(context & 0xFF);
        try
        {
            int index = (int)(context >> 8);
            // A slot number outside the list yields no results, and not an exception.
            return index < Slots.Count ? Run(l, op, Slots[index]) : 0;
        }
        catch (Exception e)
        {
            Report(e, op);
            return 0;
        }
    }

    // Without the bridge's table (a bridge that hides it) the environment converts, allocating.
    private static object? Target(Slot e, nint l, int index) =>
        e.Objects is null ? e.Get(e.Env.Target as LuaEnv, l, index) : e.Get(null, l, index);

    /// <summary>
    /// Narrows the Lua number to the float the engine uses. Large whole numbers lose precision:
    /// 16777217 becomes 16777216.
    /// </summary>
    private static float F(nint l, int index) => (float)LuaRaw.ToNumber(l, index);

    /// <summary>
    /// Pushes in the order in which the script receives the values and returns the count, so a
    /// caller can return the call directly and the count cannot drift from what was pushed.
    /// </summary>
    private static int Push(nint l, float x, float y)
    {
        LuaRaw.PushNumber(l, x);
        LuaRaw.PushNumber(l, y);
        return 2;
    }

    private static int Push(nint l, float x, float y, float z)
    {
        LuaRaw.PushNumber(l, x);
        LuaRaw.PushNumber(l, y);
        LuaRaw.PushNumber(l, z);
        return 3;
    }

    /// <summary>
    /// Reads the arguments an operation needs, calls the ObjectExtends method and pushes its
    /// results. The returned number must match the number of values pushed, because Lua takes that
    /// many from the top of the stack. Operations on a node take it from argument 1 and their
    /// numbers from 2 on; pure arithmetic starts its numbers at 1.
    /// </summary>
    private static int Run(nint l, Op op, Slot e)
    {
        // Shared by the cases as out variables. Each case that pushes them has them assigned by
        // its own call first.
        float x, y, z;
        switch (op)
        {
            case Op.GetPosition:
                ObjectExtends.Get(Target(e, l, 1), TransformValue.Position, out x, out y, out z);
                return Push(l, x, y, z);
            case Op.GetLocalPosition:
                ObjectExtends.Get(Target(e, l, 1), TransformValue.LocalPosition, out x, out y, out z);
                return Push(l, x, y, z);
            case Op.GetEulerAngles:
                ObjectExtends.Get(Target(e, l, 1), TransformValue.EulerAngles, out x, out y, out z);
                return Push(l, x, y, z);
            case Op.GetLocalEulerAngles:
                ObjectExtends.Get(Target(e, l, 1), TransformValue.LocalEulerAngles, out x, out y, out z);
                return Push(l, x, y, z);
            case Op.GetLocalScale:
                ObjectExtends.Get(Target(e, l, 1), TransformValue.LocalScale, out x, out y, out z);
                return Push(l, x, y, z);
            case Op.GetScale:
                ObjectExtends.Get(Target(e, l, 1), TransformValue.LossyScale, out x, out y, out z);
                return Push(l, x, y, z);
            case Op.GetForward:
                ObjectExtends.Get(Target(e, l, 1), TransformValue.Forward, out x, out y, out z);
                return Push(l, x, y, z);
            // Full setters take three numbers after the target and leave nothing on the stack.
            case Op.SetPosition:
                ObjectExtends.Set(Target(e, l, 1), TransformValue.Position, F(l, 2), F(l, 3), F(l, 4));
                return 0;
            case Op.SetLocalPosition:
                ObjectExtends.Set(Target(e, l, 1), TransformValue.LocalPosition, F(l, 2), F(l, 3), F(l, 4));
                return 0;
            case Op.SetEulerAngles:
                ObjectExtends.Set(Target(e, l, 1), TransformValue.EulerAngles, F(l, 2), F(l, 3), F(l, 4));
                return 0;
            case Op.SetLocalEulerAngles:
                ObjectExtends.Set(Target(e, l, 1), TransformValue.LocalEulerAngles, F(l, 2), F(l, 3), F(l, 4));
                return 0;
            // Single-axis setters pass an axis index, 0, 1 or 2 for the X, Y and Z operations, and
            // read one number, which is at argument 2 whatever the axis.
            case Op.SetPositionX:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.Position, 0, F(l, 2));
                return 0;
            case Op.SetPositionY:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.Position, 1, F(l, 2));
                return 0;
            case Op.SetPositionZ:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.Position, 2, F(l, 2));
                return 0;
            case Op.SetLocalPositionX:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.LocalPosition, 0, F(l, 2));
                return 0;
            case Op.SetLocalPositionY:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.LocalPosition, 1, F(l, 2));
                return 0;
            case Op.SetLocalPositionZ:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.LocalPosition, 2, F(l, 2));
                return 0;
            case Op.SetEulerAnglesX:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.EulerAngles, 0, F(l, 2));
                return 0;
            case Op.SetEulerAnglesY:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.EulerAngles, 1, F(l, 2));
                return 0;
            case Op.SetEulerAnglesZ:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.EulerAngles, 2, F(l, 2));
                return 0;
            case Op.SetLocalEulerAnglesX:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.LocalEulerAngles, 0, F(l, 2));
                return 0;
            case Op.SetLocalEulerAnglesY:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.LocalEulerAngles, 1, F(l, 2));
                return 0;
            case Op.SetLocalEulerAnglesZ:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.LocalEulerAngles, 2, F(l, 2));
                return 0;
            case Op.SetLocalScaleX:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.LocalScale, 0, F(l, 2));
                return 0;
            case Op.SetLocalScaleY:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.LocalScale, 1, F(l, 2));
                return 0;
            case Op.SetLocalScaleZ:
                ObjectExtends.SetAxis(Target(e, l, 1), TransformValue.LocalScale, 2, F(l, 2));
                return 0;
            case Op.GetInstanceIDEx:
                LuaRaw.PushInteger(l, ObjectExtends.GetInstanceIDEx(Target(e, l, 1)));
                return 1;
            case Op.SetLocalScale:
                // The argument count stands in for C# overload resolution and includes the target:
                // (node, 2) counts 2 and takes the one-number overload. Any other count reads
                // three numbers.
                if (LuaRaw.ArgCount(l) == 2)
                {
                    ObjectExtends.SetLocalScale(Target(e, l, 1), F(l, 2));
                }
                else
                {
                    ObjectExtends.SetLocalScale(Target(e, l, 1), F(l, 2), F(l, 3), F(l, 4));
                }
                return 0;
            case Op.GetActive:
                LuaRaw.PushBoolean(l, ObjectExtends.GetActive(Target(e, l, 1)));
                return 1;
            case Op.SetActive:
                ObjectExtends.SetActive(Target(e, l, 1), LuaRaw.ToBoolean(l, 2));
                return 0;
            case Op.SetActivePosition:
                ObjectExtends.SetActivePosition(Target(e, l, 1), LuaRaw.ToBoolean(l, 2));
                return 0;
            case Op.GetActivePosition:
                // Only the target is passed on; a second script argument is not read, as the
                // method ignores it anyway.
                LuaRaw.PushBoolean(l, ObjectExtends.GetActivePosition(Target(e, l, 1)));
                return 1;
            case Op.SetActiveScale:
                ObjectExtends.SetActiveScale(Target(e, l, 1), LuaRaw.ToBoolean(l, 2));
                return 0;
            case Op.SyncTrans:
                // The slot remembers only one object, so the second lookup may overwrite the
                // first. That does no harm, because arguments are evaluated left to right and the
                // first object is already held by then.
                ObjectExtends.SyncTrans(Target(e, l, 1), Target(e, l, 2));
                return 0;
            case Op.RemoveAllChildren:
                ObjectExtends.RemoveAllChildren(Target(e, l, 1));
                return 0;
            case Op.ResetPRS:
                ObjectExtends.ResetPRS(Target(e, l, 1));
                return 0;
            case Op.GetRectTransformAnchoredPosition:
                ObjectExtends.GetRectTransformAnchoredPosition(Target(e, l, 1), out x, out y);
                return Push(l, x, y);
            case Op.SetAnchorPosition:
                // The overload with a z value ignores it, so reading x and y here serves scripts
                // that call either form.
                ObjectExtends.SetAnchorPosition(Target(e, l, 1), F(l, 2), F(l, 3));
                return 0;
            case Op.SetAnchorPositionX:
                ObjectExtends.SetAnchorPositionX(Target(e, l, 1), F(l, 2));
                return 0;
            case Op.SetAnchorPositionY:
                ObjectExtends.SetAnchorPositionY(Target(e, l, 1), F(l, 2));
                return 0;
            case Op.SetAnchorRotation:
                ObjectExtends.SetAnchorRotation(Target(e, l, 1), F(l, 2), F(l, 3), F(l, 4));
                return 0;
            case Op.GetRectTransformSizeDelta:
                ObjectExtends.GetRectTransformSizeDelta(Target(e, l, 1), out x, out y);
                return Push(l, x, y);
            case Op.SetRectTransformSize:
                ObjectExtends.SetRectTransformSize(Target(e, l, 1), F(l, 2), F(l, 3));
                return 0;
            case Op.SetRectTransformSizeX:
                ObjectExtends.SetRectTransformSizeX(Target(e, l, 1), F(l, 2));
                return 0;
            case Op.SetRectTransformSizeY:
                ObjectExtends.SetRectTransformSizeY(Target(e, l, 1), F(l, 2));
                return 0;
            case Op.GetRectTransformWidthHeight:
                // Here x carries the width and y the height, which is also the order in which the
                // script receives them.
                ObjectExtends.GetRectTransformWidthHeight(Target(e, l, 1), out x, out y);
                return Push(l, x, y);
            case Op.SetRectTransformWidthHeight:
                ObjectExtends.SetRectTransformWidthHeight(Target(e, l, 1), F(l, 2), F(l, 3));
                return 0;
            case Op.IsRectTransformContains:
                ObjectExtends.IsRectTransformContains(Target(e, l, 1), F(l, 2), F(l, 3), out bool inside);
                LuaRaw.PushBoolean(l, inside);
                return 1;
            case Op.TransDistance:
                // With four or more arguments the call is a target and three coordinates; with
                // fewer it is two targets. Only the chosen branch is evaluated, so argument 2 is
                // read either as a number or as an object, not as both.
                LuaRaw.PushNumber(l, LuaRaw.ArgCount(l) >= 4
                    ? ObjectExtends.TransDistance(Target(e, l, 1), F(l, 2), F(l, 3), F(l, 4))
                    : ObjectExtends.TransDistance(Target(e, l, 1), Target(e, l, 2)));
                return 1;
            case Op.V2Distance:
                // No target here, so the numbers start at argument 1 and the slot is not
                // consulted.
                LuaRaw.PushNumber(l, ObjectExtends.V2Distance(F(l, 1), F(l, 2), F(l, 3), F(l, 4)));
                return 1;
            case Op.V3Distance:
                LuaRaw.PushNumber(l, ObjectExtends.V3Distance(F(l, 1), F(l, 2), F(l, 3), F(l, 4), F(l, 5), F(l, 6)));
                return 1;
            case Op.Add2:
                ObjectExtends.Add2(F(l, 1), F(l, 2), F(l, 3), F(l, 4), out x, out y);
                return Push(l, x, y);
            case Op.Sub2:
                ObjectExtends.Sub2(F(l, 1), F(l, 2), F(l, 3), F(l, 4), out x, out y);
                return Push(l, x, y);
            case Op.Add3:
                ObjectExtends.Add3(F(l, 1), F(l, 2), F(l, 3), F(l, 4), F(l, 5), F(l, 6), out x, out y, out z);
                return Push(l, x, y, z);
            case Op.Sub3:
                ObjectExtends.Sub3(F(l, 1), F(l, 2), F(l, 3), F(l, 4), F(l, 5), F(l, 6), out x, out y, out z);
                return Push(l, x, y, z);
            case Op.Mul2:
                // The count chooses the overload: Mul2(3, 4, 2) has three arguments and takes the
                // three-number form, while Mul2(3, 4, 2, 5) takes the four-number form. Div2
                // chooses in the same way.
                if (LuaRaw.ArgCount(l) >= 4)
                {
                    ObjectExtends.Mul2(F(l, 1), F(l, 2), F(l, 3), F(l, 4), out x, out y);
                }
                else
                {
                    ObjectExtends.Mul2(F(l, 1), F(l, 2), F(l, 3), out x, out y);
                }
                return Push(l, x, y);
            case Op.Div2:
                if (LuaRaw.ArgCount(l) >= 4)
                {
                    ObjectExtends.Div2(F(l, 1), F(l, 2), F(l, 3), F(l, 4), out x, out y);
                }
                else
                {
                    ObjectExtends.Div2(F(l, 1), F(l, 2), F(l, 3), out x, out y);
                }
                return Push(l, x, y);
            case Op.Mul3:
                // Unlike Mul2, this has a single form and reads four numbers whatever the argument
                // count.
                ObjectExtends.Mul3(F(l, 1), F(l, 2), F(l, 3), F(l, 4), out x, out y, out z);
                return Push(l, x, y, z);
            case Op.Div3:
                ObjectExtends.Div3(F(l, 1), F(l, 2), F(l, 3), F(l, 4), out x, out y, out z);
                return Push(l, x, y, z);
            case Op.SetArctan:
                LuaRaw.PushNumber(l, ObjectExtends.SetArctan(F(l, 1)));
                return 1;
            case Op.SetLog:
                LuaRaw.PushNumber(l, ObjectExtends.SetLog(F(l, 1), F(l, 2)));
                return 1;
            case Op.SetExp:
                LuaRaw.PushNumber(l, ObjectExtends.SetExp(F(l, 1)));
                return 1;
            case Op.RectContains:
                LuaRaw.PushBoolean(l, ObjectExtends.RectContains(F(l, 1), F(l, 2), F(l, 3), F(l, 4), F(l, 5), F(l, 6)));
                return 1;
            case Op.GetScreenResolution:
                ObjectExtends.GetScreenResolution(out int w, out int h);
                // Pushed as integers and not through Push, which takes floats, so the count has to
                // be given by hand below.
                LuaRaw.PushInteger(l, w);
                LuaRaw.PushInteger(l, h);
                return 2;
            default:
                // An operation without a case ends here: the script gets no results and nothing is
                // logged, so an Op member added without its case fails quietly.
                return 0;
        }
    }
}
