/*
 * Checks KeyMap.FromRaylib in two ways: chosen pairs, including raylib keys that must give
 * Key.None, and a sweep over both enums that inverts the map to show it reaches each engine key
 * once.
 */
using Quillmere.Engine.Input;
using RKey = Raylib_cs.KeyboardKey;

namespace Quillmere.Engine.Raylib.Tests;

public class KeyMapTests
{
    [Theory]
    [InlineData(RKey.A, Key.A)]
    [InlineData(RKey.Z, Key.Z)]
    [InlineData(RKey.Zero, Key.D0)]
    [InlineData(RKey.Nine, Key.D9)]
    [InlineData(RKey.F1, Key.F1)]
    [InlineData(RKey.F12, Key.F12)]
    [InlineData(RKey.Escape, Key.Escape)]
    [InlineData(RKey.Enter, Key.Enter)]
    [InlineData(RKey.KpEnter, Key.KeypadEnter)]
    [InlineData(RKey.Backspace, Key.Backspace)]
    [InlineData(RKey.Left, Key.Left)]
    [InlineData(RKey.RightSuper, Key.RightSuper)]
    [InlineData(RKey.Grave, Key.Grave)]
    [InlineData(RKey.CapsLock, Key.None)]
    [InlineData(RKey.Kp5, Key.None)]
    [InlineData(RKey.Null, Key.None)]
    public void Maps_raylib_keys_onto_engine_keys(RKey raylib, Key expected) => Assert.Equal(expected, KeyMap.FromRaylib(raylib));

    [Fact]
    public void Every_engine_key_comes_from_exactly_one_raylib_key()
    {
        // Grouping keeps duplicates for the assertion below; a dictionary keyed straight by engine
        // key would throw on the first one. GetValues repeats a number that has two names, so such
        // an alias would count as two sources.
        var sources = Enum.GetValues<RKey>()
            .Select(k => (Raylib: k, Engine: KeyMap.FromRaylib(k)))
            .Where(p => p.Engine != Key.None)
            .GroupBy(p => p.Engine)
            .ToDictionary(g => g.Key, g => g.Select(p => p.Raylib).ToArray());

        var unreachable = Enum.GetValues<Key>().Where(k => k != Key.None && !sources.ContainsKey(k)).ToArray();
        var ambiguous = sources.Where(s => s.Value.Length > 1).Select(s => s.Key).ToArray();
        Assert.Empty(unreachable);
        Assert.Empty(ambiguous);
    }
}
