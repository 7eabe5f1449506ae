using Laneshift.Game.Progress;

namespace Laneshift.Game.Garage;

/// <summary>
/// The upgrade pack's three levels on a car record: a level makes the next-level values the car's
/// current ones, then adds its row of the table to the next-level values and 3000 to the pack price.
/// </summary>
internal static class UpgradeLevels
{
    public const int Count = 3;
    public const int PriceStep = 3000;

    /// <summary>Speed, brake and handling increases of levels 1 to 3.</summary>
    private static readonly (float Speed, float Break, float Handling)[] Table =
    {
        (20f, 10f, 10f),
        (25f, 15f, 15f),
        (30f, 20f, 15f),
    };

    /// <summary>Takes level <paramref name="level"/> (1 to <see cref="Count"/>) on <paramref name="car"/>.</summary>
    public static void Take(Cars car, int level)
    {
        car.maxSpeed = car.upgradeSpeed;
        car.currentBreak = car.upgradBreak;
        car.currentHandling = car.upgradHandling;
        var row = Table[level - 1];
        car.upgradeSpeed += row.Speed;
        car.upgradBreak += row.Break;
        car.upgradHandling += row.Handling;
        car.CustomAmount += PriceStep;
    }
}
