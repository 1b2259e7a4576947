using Core;

namespace Vo;

/// <summary>Calls from UI components into script callbacks: an error is logged with where it
/// happened, shown to the developer and swallowed, so a broken callback never stops the frame.</summary>
internal static class ScriptCalls
{
    public static void Invoke(Action? callback, string where)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Fail(e, where);
        }
    }

    public static void Invoke<T>(Action<T>? callback, T arg, string where)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(arg);
        }
        catch (Exception e)
        {
            Fail(e, where);
        }
    }

    public static void Fail(Exception e, string where)
    {
        Log.Error(where + ": " + e);
        ScriptErrors.Report(e);
    }
}
