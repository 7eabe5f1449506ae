/*
 * Checks MathX.RoundHalfEven and the float and int overloads of GameRandom.Range. The generator is
 * static state, so each random test calls Seed first to make its draws repeatable.
 */
using Laneshift.Engine.Core;

namespace Laneshift.Engine.Tests.Core;

public class RandomAndRoundingTests
{
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(498.5f, 498)]
    [InlineData(499.5f, 500)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.51f, 3)]
    public void RoundHalfEven(float value, int expected) => Assert.Equal(expected, MathX.RoundHalfEven(value));

    [Fact]
    public void FloatDraws_stay_within_both_bounds_in_either_order()
    {
        GameRandom.Seed(3);
        for (int i = 0; i < 10_000; i++)
        {
            float a = GameRandom.Range(2f, 5f);
            Assert.InRange(a, 2f, 5f);
            // Float bounds may come in either order: Range(5f, 2f) must still land between 2 and
            // 5.
            float b = GameRandom.Range(5f, 2f);
            Assert.InRange(b, 2f, 5f);
        }
        Assert.Equal(3f, GameRandom.Range(3f, 3f));
    }

    [Fact]
    public void IntDraws_exclude_the_upper_bound_and_cover_the_rest()
    {
        GameRandom.Seed(4);
        var seen = new HashSet<int>();
        // With 10,000 draws over four values, missing one by chance is practically impossible, so
        // the set must be exactly 0 to 3.
        for (int i = 0; i < 10_000; i++) seen.Add(GameRandom.Range(0, 4));
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
        Assert.Equal(7, GameRandom.Range(7, 7));
    }

    [Fact]
    public void SameSeed_same_sequence()
    {
        GameRandom.Seed(99);
        var a = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        // Seeding again must rewind the sequence, not continue it.
        GameRandom.Seed(99);
        var b = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }
}
