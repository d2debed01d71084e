/*
 * Checks the table that ties engine keys to raylib keys. One test compares chosen pairs by
 * meaning, the other compares the whole table with the Key enum, so a newly added Key without an
 * entry fails here.
 */
using Kestle.Engine.Backends;
using Kestle.Engine.Input;
using Raylib_cs;

namespace Kestle.Engine.Tests.Rendering;

// Reads only the key table; nothing here calls into the native library or opens a window.
public sealed class RaylibKeyMapTests
{
    /// <summary>
    /// Assert.Single fails on a missing entry and on a second one alike, so each row also proves
    /// its key is mapped once.
    /// </summary>
    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.N, KeyboardKey.N)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Enter, KeyboardKey.Enter)]
    [InlineData(Key.Left, KeyboardKey.Left)]
    [InlineData(Key.RightControl, KeyboardKey.RightControl)]
    public void Keys_read_the_raylib_key_of_the_same_meaning(Key key, KeyboardKey expected)
    {
        var entry = Assert.Single(RaylibInput.KeyMap, e => e.Key == key);
        Assert.Equal(expected, entry.Raylib);
    }

    [Fact]
    public void Every_key_is_read_exactly_once()
    {
        // Both sides are sorted and duplicates kept, so a repeated key makes the arrays differ.
        var mapped = RaylibInput.KeyMap.Select(e => e.Key).Order().ToArray();
        var all = Enum.GetValues<Key>().Where(k => k != Key.None).Order().ToArray();
        Assert.Equal(all, mapped);
        // Two engine keys must not share one raylib key.
        Assert.Equal(mapped.Length, RaylibInput.KeyMap.Select(e => e.Raylib).Distinct().Count());
    }
}
