namespace VoCafe.Script.Binding;

/// <summary>
/// A Lua table held by the host through a registry reference. Keys are paths: "a.b" addresses
/// field b of the table in field a, and setting a path creates missing intermediate tables.
/// Host objects are stored with their run-time type. Reads and writes run protected, so a
/// failing metamethod surfaces as <see cref="LuaException"/> with the stack left as it was.
/// Dispose releases the reference. Being an NLua table as well, it reaches reflected host
/// methods and scripts as the table itself.
/// </summary>
public sealed class LuaTableRef : NLua.LuaTable
{
    private readonly LuaEnv env;
    private bool released;

    internal LuaTableRef(LuaEnv env, int reference)
        : base(reference, env.Interpreter)
    {
        this.env = env;
    }

    /// <summary>True once the reference was released (or its environment disposed).</summary>
    public bool IsReleased => released || env.IsDisposed;

    internal LuaEnv Env => env;

    internal int Reference => _Reference;

    /// <summary>The value at <paramref name="path"/> as an object (tables and functions as references).</summary>
    public new object? this[string path]
    {
        get => Get<object>(path);
        set => Set(path, value);
    }

    /// <summary>The value at <paramref name="path"/> converted to <typeparamref name="T"/>; default when absent.</summary>
    public T? Get<T>(string path)
    {
        ThrowIfReleased();
        return env.GetPath<T>(_Reference, path);
    }

    /// <summary>Stores <paramref name="value"/> at <paramref name="path"/> (null stores nil).</summary>
    public void Set(string path, object? value)
    {
        ThrowIfReleased();
        env.SetPath(_Reference, path, value);
    }

    public override void Dispose(bool disposeManagedResources)
    {
        released = true;
        base.Dispose(disposeManagedResources);
    }

    public override string ToString() => released ? "table (released)" : "table";

    private void ThrowIfReleased()
    {
        if (released)
        {
            throw new ObjectDisposedException(nameof(LuaTableRef), "The Lua table was released.");
        }
    }
}
