/*
 * Exposes small members of many shapes to scripts: delegates, overloads, arrays, lists, an enum
 * and a nested class. Most methods fold their arguments into one simple result, so a wrongly
 * converted argument shows in the value. The static delegates and Counter outlive a test, so Reset
 * has to clear them between uses.
 */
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

    public static void Notify(Action<string> listener, string what) => listener(what);

    /// <summary>
    /// Shares its name with the overload below, so the argument type decides: a and b in an array
    /// give a+b, while the plain string a gives one a.
    /// </summary>
    public static string Join(string[] parts) => string.Join("+", parts);

    public static string Join(string single) => "one " + single;

    public static long Sum(List<int> values) => values.Sum();

    public static double SumFloats(IReadOnlyList<float> values) => values.Sum();

    /// <summary>
    /// A caller may leave out extra, which then counts as 0.
    /// </summary>
    public static int Count(IEnumerable<string> items, int extra = 0) => items.Count() + extra;

    public static string Moods(ScriptMood[] moods) => string.Join(",", moods);

    public static int Cells(int[][] rows) => rows.Sum(r => r.Length);

    public static string Names(IList<Crema.Node> nodes) => string.Join(",", nodes.Select(n => n.Name));

    public static int Bytes(byte[] data) => data.Length;

    public static int CallEach(Func<int, int>[] fs) => fs.Sum(f => f(1));

    /// <summary>
    /// Multiplies in double and cuts the fraction off only at the end: Value 5 with the factor 0.5
    /// gives 2.
    /// </summary>
    public int Scaled(double[] factors) => (int)factors.Aggregate((double)Value, (a, f) => a * f);

    /// <summary>
    /// Covers the settable static members; Fixed is readonly and stays null.
    /// </summary>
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
