/*
 * Checks RaylibKeyMap.Pairs, the list that links window keys (Source) to engine keys (Target), as
 * plain data and without a window.
 */
using Crema.Input;
using Crema.Raylib;
using Raylib_cs;

namespace Crema.Raylib.Tests;

public sealed class RaylibKeyMapTests
{
    [Fact]
    public void Every_engine_key_is_driven_by_a_window_key()
    {
        HashSet<Key> driven = RaylibKeyMap.Pairs.Select(p => p.Target).ToHashSet();
        // None stands for no key, so it is the one value allowed to have no source.
        Key[] missing = Enum.GetValues<Key>().Where(k => k != Key.None && !driven.Contains(k)).ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_window_key_drives_one_engine_key_except_escape_which_is_also_back()
    {
        var byKey = RaylibKeyMap.Pairs.GroupBy(p => p.Source).Where(g => g.Count() > 1).ToArray();
        var only = Assert.Single(byKey);
        Assert.Equal(KeyboardKey.Escape, only.Key);
        // Order sorts by enum value, so the expected keys must be listed that way too.
        Assert.Equal([Key.Escape, Key.Back], only.Select(p => p.Target).Order());
    }

    /// <summary>
    /// Samples the ends of the letter and digit ranges, where a shifted mapping would show, and
    /// keys whose names differ between the two enums.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.KpEnter, Key.KeypadEnter)]
    [InlineData(KeyboardKey.Equal, Key.Equals)]
    [InlineData(KeyboardKey.Back, Key.Back)]
    public void Ranges_and_renamed_keys_line_up(KeyboardKey source, Key target) =>
        Assert.Contains((source, target), RaylibKeyMap.Pairs);
}
