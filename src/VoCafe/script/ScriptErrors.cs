using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// Script errors that the framework caught and swallowed at one of its boundaries (running script
/// text, the per-frame ticks, script callbacks). They are logged where they are caught; this is
/// where tools that show them, such as the development overlay, listen.
/// </summary>
public static class ScriptErrors
{
    /// <summary>Raised on the main thread with the error message and the Lua traceback (empty when
    /// the error has none).</summary>
    public static event Action<string, string>? Reported;

    /// <summary>Passes <paramref name="error"/> to the listeners; a failing listener is ignored so
    /// that reporting never adds a second failure.</summary>
    internal static void Report(Exception error)
    {
        Action<string, string>? listeners = Reported;
        if (listeners is null)
        {
            return;
        }
        string trace = error is LuaException lua ? lua.LuaStackTrace : error.StackTrace ?? string.Empty;
        try
        {
            listeners(error.Message, trace);
        }
        catch (Exception)
        {
            // A broken overlay must not turn a reported error into a crash of the frame.
        }
    }
}
