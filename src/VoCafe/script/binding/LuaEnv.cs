using System.Runtime.CompilerServices;
using System.Reflection;
using System.Runtime.InteropServices;
using Crema;

namespace VoCafe.Script.Binding;

/// <summary>
/// One Lua 5.4 environment with the binding installed: module loaders, protected execution with
/// tracebacks, global reads as host callbacks, host classes under <see cref="RootTableName"/>,
/// helpers under <see cref="UtilityTableName"/>, and raw host functions for hot paths.
/// It belongs to the thread that created it; using it from another thread throws.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    /// <summary>Global table through which scripts reach host classes: <c>CS.Crema.Node</c>.</summary>
    public const string RootTableName = "CS";

    /// <summary>Global table of the binding's helpers: <c>typeof</c>, <c>cast</c>, <c>isnull</c>.</summary>
    public const string UtilityTableName = "binding";

    private readonly NLua.Lua interpreter;
    private readonly LuaTypeIndex types = new();
    private readonly List<CustomLoader> loaders = [];
    private readonly int ownerThread;
    // The owner's thread id while the environment is open, 0 once disposed: one comparison tells both.
    private int usableThread;
    private GCHandle self;
    private int getPathReference;
    private int setPathReference;
    private int rawMemberReference;
    private bool disposed;

    /// <summary>Creates the environment with the standard libraries, the Crema and VoCafe classes exposed.</summary>
    public LuaEnv()
    {
        interpreter = new NLua.Lua { UseTraceback = true };
        // Scripts and the host speak UTF-8; the bridge would otherwise read Lua strings as ASCII.
        interpreter.State.Encoding = System.Text.Encoding.UTF8;
        State = interpreter.State.Handle;
        ownerThread = Environment.CurrentManagedThreadId;
        usableThread = ownerThread;
        self = GCHandle.Alloc(this, GCHandleType.Weak);
        types.AddAssembly(typeof(CremaObject).Assembly);
        types.AddAssembly(typeof(LuaEnv).Assembly);
        try
        {
            InstallConversions();
            Bootstrap();
            SeedRandom();
        }
        catch
        {
            interpreter.Dispose();
            self.Free();
            throw;
        }
    }

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsDisposed => disposed;

    /// <summary>The reflection bridge underneath, for host code that needs its finer controls.</summary>
    public NLua.Lua Interpreter => interpreter;

    /// <summary>The native state of the main thread (for raw host functions and tools).</summary>
    public nint State { get; }

    internal int HandlerReference { get; private set; }

    /// <summary>
    /// Number of live registry references (tables and functions held by the host, by the binding
    /// or by the reflection bridge). References whose host objects were collected are released
    /// first, so after dropping callbacks and a host collection the count returns to its baseline.
    /// </summary>
    public int LiveReferenceCount
    {
        get
        {
            ThrowIfUnusable();
            ReleasePending();
            return CountRegistryReferences();
        }
    }

    /// <summary>Adds a module loader; loaders are asked in the order they were added.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfUnusable();
        loaders.Add(loader);
    }

    /// <summary>Shows one more host class under the root table (by its full name).</summary>
    public void Expose(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfUnusable();
        types.AddType(type);
    }

    /// <summary>Shows every public, non-generic class of an assembly under the root table.</summary>
    public void ExposeAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ThrowIfUnusable();
        types.AddAssembly(assembly);
    }

    /// <summary>
    /// Runs Lua text in the global environment and returns what the chunk returns (integers as
    /// long, floats as double; tables and functions as references to dispose when done).
    /// </summary>
    /// <exception cref="LuaException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        int top = BeginProtected(4);
        if (LuaNative.LoadBuffer(State, System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, "t") != LuaNative.StatusOk)
        {
            ThrowLoadError(top);
        }
        if (ProtectedCall(0, -1, top + 1) != LuaNative.StatusOk)
        {
            ThrowError(top);
        }
        return TakeResults(top);
    }

    /// <summary>
    /// The function at a global name or dotted path ("Game.OnTick") as a host callback of
    /// <typeparamref name="T"/>; null when the value is absent or not a function. The callback
    /// keeps the function until released with <see cref="LuaCallback.Release(Delegate)"/>.
    /// </summary>
    public T? GetGlobal<T>(string path)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(path);
        LuaFunctionRef? function = GetFunction(path);
        return function is null ? null : (T)LuaCallbackFactory.Create(typeof(T), function);
    }

    /// <summary>The function at a global name or dotted path, or null when absent or not a function.</summary>
    public LuaFunctionRef? GetFunction(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int top = WalkPath(LuaNative.RegistryGlobals, path);
        if (LuaNative.lua_type(State, top + 2) != LuaNative.TypeFunction)
        {
            LuaNative.lua_settop(State, top);
            return null;
        }
        LuaFunctionRef function = NewFunctionRef(State, top + 2);
        LuaNative.lua_settop(State, top);
        return function;
    }

    /// <summary>The value at a global name or dotted path converted to <typeparamref name="T"/>; default when absent.</summary>
    public T? Get<T>(string path) => GetPath<T>(LuaNative.RegistryGlobals, path);

    /// <summary>Stores a value at a global name or dotted path, creating missing intermediate tables.</summary>
    public void Set(string path, object? value) => SetPath(LuaNative.RegistryGlobals, path, value);

    /// <summary>A new empty table held by the host.</summary>
    public LuaTableRef NewTable()
    {
        ThrowIfUnusable();
        LuaNative.lua_createtable(State, 0, 0);
        return new LuaTableRef(this, LuaNative.luaL_ref(State, LuaNative.RegistryIndex));
    }

    /// <summary>A table reference of this binding for a table the reflection bridge handed over (a
    /// script passing a table to a host method); the same table when it already is one.</summary>
    public LuaTableRef ToTableRef(NLua.LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table is LuaTableRef own && own.Env == this)
        {
            return own;
        }
        int top = BeginProtected(2);
        interpreter.Push(table);
        if (LuaNative.lua_type(State, -1) != LuaNative.TypeTable)
        {
            LuaNative.lua_settop(State, top);
            throw new ArgumentException("The table belongs to another Lua environment.", nameof(table));
        }
        LuaTableRef result = NewTableRef(State, -1);
        LuaNative.lua_settop(State, top);
        return result;
    }

    /// <summary>
    /// Registers a raw host function at a global name or dotted path. Scripts call it like any
    /// function; it runs without the reflection bridge (see <see cref="LuaRaw"/> for its rules).
    /// <paramref name="context"/> is handed to it through <see cref="LuaRaw.Context"/>.
    /// </summary>
    public void RegisterRaw(string path, delegate* unmanaged[Cdecl]<nint, int> function, nint context = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (function == null)
        {
            throw new ArgumentNullException(nameof(function));
        }
        int top = BeginProtected(6);
        nint l = State;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, setPathReference);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, LuaNative.RegistryGlobals);
        LuaNative.PushString(l, path);
        LuaNative.lua_pushlightuserdata(l, context);
        LuaNative.lua_pushcclosure(l, (nint)function, 1);
        if (ProtectedCall(3, 0, top + 1) != LuaNative.StatusOk)
        {
            ThrowError(top);
        }
        LuaNative.lua_settop(l, top);
    }

    /// <summary>
    /// Makes a raw host function stand in for the member <paramref name="name"/> of a host class
    /// under the root table: <c>CS.EngineUtils.LuaHelper.BitAND</c> then calls it without the
    /// reflection bridge. The class must be one the root table shows. Registrations live as long as
    /// the environment (a script world purge keeps them).
    /// </summary>
    public void RegisterRawMember(Type type, string name, delegate* unmanaged[Cdecl]<nint, int> function, nint context = 0)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (function == null)
        {
            throw new ArgumentNullException(nameof(function));
        }
        int top = BeginProtected(6);
        if (types.FindType(LuaTypeIndex.LuaName(type)) != type)
        {
            LuaNative.lua_settop(State, top);
            throw new ArgumentException($"{type.FullName} is not shown under the root table; expose it first.", nameof(type));
        }
        nint l = State;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, rawMemberReference);
        LuaNative.lua_pushinteger(l, types.IdOf(type));
        LuaNative.PushString(l, name);
        LuaNative.lua_pushlightuserdata(l, context);
        LuaNative.lua_pushcclosure(l, (nint)function, 1);
        if (ProtectedCall(3, 0, top + 1) != LuaNative.StatusOk)
        {
            ThrowError(top);
        }
        LuaNative.lua_settop(l, top);
    }

    /// <summary>Releases references whose host objects were collected without being disposed.</summary>
    public void ReleasePending()
    {
        ThrowIfUnusable();
        // The bridge frees references queued by finalisers whenever it takes a new table reference.
        LuaNative.lua_createtable(State, 0, 0);
        (interpreter.Pop() as IDisposable)?.Dispose();
    }

    /// <summary>Closes the environment. Callbacks and references made from it stop working. Safe to call twice.</summary>
    /// <exception cref="InvalidOperationException">Called from inside one of the environment's own
    /// calls (a script asking for it): closing the interpreter under the running script would crash.</exception>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        if (callDepth > 0 || interpreter.IsExecuting)
        {
            throw new InvalidOperationException("The Lua environment cannot be disposed while one of its calls is running.");
        }
        StopWatchdog();
        usableThread = 0;
        loaders.Clear();
        try
        {
            interpreter.Dispose();
        }
        finally
        {
            if (self.IsAllocated)
            {
                self.Free();
            }
        }
    }

    /// <summary>True when the environment may be used on this thread now.</summary>
    internal bool IsUsableHere => !disposed && Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>Where the traceback handler stays on the main thread's stack, pushed once at start,
    /// so a call made from the host's own frame pushes only the function and its arguments.</summary>
    internal const int HandlerSlot = 1;

    /// <summary>True when a call may use <see cref="HandlerSlot"/>: usable on this thread, and no call
    /// into Lua is running (inside one, the host runs in a function's frame, where slot 1 is that
    /// function's first argument).</summary>
    internal bool IsAtBaseHere
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => callDepth == 0 && Environment.CurrentManagedThreadId == usableThread && !interpreter.IsExecuting;
    }

    /// <summary>The exception <see cref="ThrowIfUnusable"/> would throw.</summary>
    internal Exception UnusableError() => disposed
        ? new ObjectDisposedException(nameof(LuaEnv), "The Lua environment was disposed.")
        : new InvalidOperationException("The Lua environment is used from a thread other than the one that created it.");

    internal void ThrowIfUnusable()
    {
        if (disposed)
        {
            ThrowDisposed();
        }
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            ThrowWrongThread();
        }
    }

    private static void ThrowDisposed() =>
        throw new ObjectDisposedException(nameof(LuaEnv), "The Lua environment was disposed.");

    private static void ThrowWrongThread() =>
        throw new InvalidOperationException("The Lua environment is used from a thread other than the one that created it.");

    // math.random follows the world's seeded sequence, so a replayed session draws what the
    // recorded one drew; each new state takes the next number, so a restart does not repeat.
    private void SeedRandom()
    {
        if (World.HasCurrent)
        {
            interpreter.DoString("math.randomseed(" + GameRandom.Current.Next().ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        }
    }

    private void Bootstrap()
    {
        nint l = State;
        int top = LuaNative.lua_gettop(l);
        if (LuaNative.LoadBuffer(l, System.Text.Encoding.UTF8.GetBytes(LuaBootstrap.Source), LuaBootstrap.ChunkName, "t") != LuaNative.StatusOk)
        {
            string message = LuaNative.ToString(l, -1) ?? "unknown error";
            LuaNative.lua_settop(l, top);
            throw new InvalidOperationException("The Lua binding failed to compile: " + message);
        }
        PushHostFunction(&HostResolve);
        PushHostFunction(&HostSetSlot);
        PushHostFunction(&HostIsNull);
        PushHostFunction(&HostTypeOf);
        PushHostFunction(&HostCast);
        PushHostFunction(&HostLoad);
        PushHostFunction(&HostReach);
        PushHostFunction(&HostResume);
        PushHostFunction(&HostTimedOut);
        LuaNative.PushString(l, RootTableName);
        LuaNative.PushString(l, UtilityTableName);
        if (LuaNative.lua_pcallk(l, 11, 4, 0, 0, 0) != LuaNative.StatusOk)
        {
            string message = LuaNative.ToString(l, -1) ?? "unknown error";
            LuaNative.lua_settop(l, top);
            throw new InvalidOperationException("The Lua binding failed to start: " + message);
        }
        rawMemberReference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        setPathReference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        getPathReference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        HandlerReference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_settop(l, top);
        if (top + 1 != HandlerSlot)
        {
            throw new InvalidOperationException($"The Lua binding expected an empty stack at start, found {top} values.");
        }
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, HandlerReference);
        TakeTimeoutHook();
    }

    private void PushHostFunction(delegate* unmanaged[Cdecl]<nint, int> function)
    {
        LuaNative.lua_pushlightuserdata(State, GCHandle.ToIntPtr(self));
        LuaNative.lua_pushcclosure(State, (nint)function, 1);
    }

    private int CountRegistryReferences()
    {
        // Live references are the registry's integer keys above the reserved slots (main thread,
        // globals, free-list head) whose values are not numbers: free slots hold free-list links.
        nint l = State;
        int top = LuaNative.lua_gettop(l);
        int count = 0;
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, LuaNative.RegistryIndex) != 0)
        {
            if (LuaNative.lua_isinteger(l, -2) != 0 && LuaRaw.ToInteger(l, -2) > 3
                && LuaNative.lua_type(l, -1) != LuaNative.TypeNumber)
            {
                count++;
            }
            LuaNative.Pop(l, 1);
        }
        LuaNative.lua_settop(l, top);
        return count;
    }
}
