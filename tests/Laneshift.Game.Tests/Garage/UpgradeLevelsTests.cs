/*
 * Takes one car record through the upgrade levels in order and compares its values with a table
 * after each, with no host or scene needed.
 */
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Garage;

/// <summary>The pack's levels on a car record, without the garage.</summary>
public class UpgradeLevelsTests
{
    /// <summary>
    /// Each level turns the old next values into the current ones, then raises the next: speed goes
    /// 120, 140, 165, 195.
    /// </summary>
    [Fact]
    public void Three_levels_move_the_next_values_on_by_the_table_and_the_price_by_3000_each()
    {
        var car = new Cars
        {
            maxSpeed = 100f, currentBreak = 50f, currentHandling = 60f,
            upgradeSpeed = 120f, upgradBreak = 60f, upgradHandling = 70f,
            CustomAmount = 2000,
        };
        (float, float, float, float, float, float, int)[] after =
        {
            (120f, 60f, 70f, 140f, 70f, 80f, 5000),
            (140f, 70f, 80f, 165f, 85f, 95f, 8000),
            (165f, 85f, 95f, 195f, 105f, 110f, 11000),
        };
        // Levels count from 1 and build on the same record, so their order matters.
        for (int level = 1; level <= UpgradeLevels.Count; level++)
        {
            UpgradeLevels.Take(car, level);
            Assert.Equal(after[level - 1],
                (car.maxSpeed, car.currentBreak, car.currentHandling, car.upgradeSpeed, car.upgradBreak, car.upgradHandling, car.CustomAmount));
        }
    }
}
