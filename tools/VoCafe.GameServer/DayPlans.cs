namespace VoCafe.GameServer;

/// <summary>
/// The guests of each café day: how many come, when each arrives and what each orders. A day's
/// plan depends only on the server's seed and the day number, so every player (and every replay)
/// gets the same day.
/// </summary>
public sealed class DayPlans
{
    /// <summary>The drinks the café serves, by the ids the client knows them by.</summary>
    public static readonly IReadOnlyList<string> Drinks = ["latte", "americano", "cappuccino", "mocha"];

    /// <summary>The first day a plan is given for.</summary>
    public const int FirstDay = 1;

    /// <summary>The last day a plan is given for.</summary>
    public const int LastDay = 100_000;

    /// <summary>Guests on the first day; one more every third day, up to <see cref="MostGuests"/>.</summary>
    public const int FirstDayGuests = 4;

    /// <summary>The most guests of a day.</summary>
    public const int MostGuests = 10;

    private readonly int seed;

    public DayPlans(int seed)
    {
        this.seed = seed;
    }

    /// <summary>The plan of <paramref name="day"/> (from <see cref="FirstDay"/> to <see cref="LastDay"/>).</summary>
    public IReadOnlyList<PlannedGuest> For(int day)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(day, FirstDay);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(day, LastDay);
        // Not HashCode.Combine: that one changes from process to process.
        var random = new Random(unchecked((seed * 1_000_003) ^ day));
        int count = Math.Min(MostGuests, FirstDayGuests + (day - 1) / 3);
        var guests = new PlannedGuest[count];
        double arrive = 2;
        for (int i = 0; i < count; i++)
        {
            guests[i] = new PlannedGuest(i + 1, Drinks[random.Next(Drinks.Count)], arrive);
            // Later days come thicker: 8 to 14 seconds apart at first, down to 5 to 11.
            arrive += random.Next(8, 15) - Math.Min(3, (day - 1) / 5);
        }
        return guests;
    }
}
