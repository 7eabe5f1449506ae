/*
 * Checks the key table both ways: game key to window code by index, and window code back to game
 * key through FromRaylib.
 */
using Laneshift.Engine.Input;
using Raylib_cs;

namespace Laneshift.Engine.Raylib.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_mapped_key_comes_back_from_its_window_code()
    {
        for (int i = 1; i < (int)Key.Count; i++)
        {
            var code = KeyMap.ToRaylib[i];
            // A game key with no window key holds Null, so there is no code to map back.
            if (code == KeyboardKey.Null) continue;
            Assert.Equal((Key)i, KeyMap.FromRaylib((int)code));
        }
    }

    [Theory]
    [InlineData(Key.W, KeyboardKey.W)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    [InlineData(Key.Digit7, KeyboardKey.Seven)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.LeftArrow, KeyboardKey.Left)]
    public void Game_keys_reach_the_window_keys_of_the_same_name(Key key, KeyboardKey expected) =>
        Assert.Equal(expected, KeyMap.ToRaylib[(int)key]);

    /// <summary>
    /// Codes below zero or past the table's end must give Key.None, not an index exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(100000)]
    public void Codes_outside_the_table_are_no_key(int code) => Assert.Equal(Key.None, KeyMap.FromRaylib(code));
}
