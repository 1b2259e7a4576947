namespace VoCafe.GameServer;

/// <summary>Makes the café orders pushed to players: a drink from the menu for a table.</summary>
public sealed class CafeOrders
{
    /// <summary>The drinks a guest may order.</summary>
    public static readonly IReadOnlyList<string> Menu = ["拿铁", "美式", "卡布奇诺", "摩卡", "馥芮白", "抹茶拿铁", "焦糖玛奇朵"];

    /// <summary>Tables of the café, numbered from 1.</summary>
    public const int TableCount = 12;

    private readonly Random random;
    private readonly object gate = new();
    private int lastId;

    public CafeOrders(int seed)
    {
        random = new Random(seed);
    }

    /// <summary>The next order, with an id unique on this server.</summary>
    public (int Id, string Drink, int Table) Next()
    {
        lock (gate)
        {
            return (++lastId, Menu[random.Next(Menu.Count)], random.Next(1, TableCount + 1));
        }
    }
}
