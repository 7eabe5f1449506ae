/*
 * Opens the garage on a fresh store and expects no logged errors and the 1000 coins of the first
 * visit.
 */
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Game.Tests.Garage;

public class GarageSmokeTests
{
    [Fact]
    public void Garage_opens_without_errors()
    {
        using var g = new GarageHost();
        foreach (var e in g.Log.Entries) if (e.Level != LogLevel.Information) Console.WriteLine(e);
        Assert.DoesNotContain(g.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(1000, g.Coins);
    }
}
