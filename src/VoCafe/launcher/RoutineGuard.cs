using System.Collections;

namespace Vo;

/// <summary>
/// Runs a routine, nested routines included, stepping it by hand so an exception anywhere in it
/// reaches <c>onError</c> here instead of ending the routine with only a log line of the scheduler.
/// </summary>
internal static class RoutineGuard
{
    /// <summary>The guarded form of <paramref name="create"/>'s routine (creating it is guarded too).</summary>
    public static IEnumerator Run(Func<IEnumerator> create, Action<Exception> onError)
    {
        var stack = new Stack<IEnumerator>();
        try
        {
            stack.Push(create());
        }
        catch (Exception e)
        {
            onError(e);
            yield break;
        }
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            object? current;
            try
            {
                if (!top.MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = top.Current;
            }
            catch (Exception e)
            {
                onError(e);
                yield break;
            }
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return current;
        }
    }
}
