namespace VoCafe.Script.Binding;

/// <summary>
/// A Lua error that reached host code: the Lua message, the Lua stack at the point of the error,
/// and, when the error began as a host exception inside a call from Lua, that exception.
/// <see cref="StackTrace"/> shows the Lua traceback first, then the host frames.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaStackTrace = null, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaStackTrace = luaStackTrace ?? string.Empty;
    }

    /// <summary>The Lua traceback ("stack traceback:" and one line per frame), empty for load errors.</summary>
    public string LuaStackTrace { get; }

    public override string? StackTrace
    {
        get
        {
            string? host = base.StackTrace;
            if (LuaStackTrace.Length == 0)
            {
                return host;
            }
            return string.IsNullOrEmpty(host) ? LuaStackTrace : LuaStackTrace + "\n" + host;
        }
    }
}
