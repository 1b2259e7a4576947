using VoCafe.Script.Binding;

namespace Vo;

/// <summary>How framework classes report a script callback that threw: the slot, the message and
/// the Lua traceback (the host stack only for errors that did not come from Lua), then the
/// listeners of <see cref="ScriptErrors"/>.</summary>
internal static class ScriptCallbackFailure
{
    public static void Log(string slot, Exception e)
    {
        string trace = e is LuaException lua && lua.LuaStackTrace.Length > 0 ? lua.LuaStackTrace : e.StackTrace ?? string.Empty;
        Core.Log.Error(slot + " error: " + e.Message + "\n" + trace);
        ScriptErrors.Report(e);
    }
}
