namespace VoCafe.GameServer;

/// <summary>One guest of a day: its number in the day, the drink it orders, and when it arrives
/// (seconds after the café opens).</summary>
public sealed record PlannedGuest(int Guest, string Drink, double Arrive);
