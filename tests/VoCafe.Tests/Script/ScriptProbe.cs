namespace VoCafe.Tests.Script;

/// <summary>A host class that scripts reach through the root table in these tests.</summary>
public sealed class ScriptProbe
{
    public static Action<string>? OnReceive;
    public static Func<int, int>? Twice;

    public ScriptProbe(int value)
    {
        Value = value;
    }

    public static Action<int, float, string>? OnMixed { get; set; }

    public static int Counter { get; set; }

    public static readonly Action<string>? Fixed = null;

    public int Value { get; }

    public ScriptMood Mood { get; set; } = ScriptMood.Busy;

    public static string Greet(string name) => "hello " + name;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static int CallBack(Func<int, int> f, int x) => f(x);

    public static void Reset()
    {
        OnReceive = null;
        Twice = null;
        OnMixed = null;
        Counter = 0;
    }

    public static class Nested
    {
        public static int Depth => 2;
    }
}
