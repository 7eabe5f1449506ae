using System.Diagnostics;
using Laneshift.Engine.Storage;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;
using Microsoft.Data.Sqlite;

namespace Laneshift.Game.Tests.Progress;

/// <summary>Another program holding the store locked: the garage plays on, and the purchase lands whole once the store is free.</summary>
public sealed class BusyStoreTests
{
    [Fact]
    public void A_purchase_while_another_program_holds_the_store_plays_on_and_lands_with_its_unlock_once_free()
    {
        using var g = GameFixture.GarageVisit(before: s => { s.SetInt("FirsttimeCoin", 1); s.SetInt("coin", 10000); });
        g.Host.Invoke(Prefs.Save);
        int price = (int)g.Roster.cars[1].CarAmount;
        var other = new SqliteConnection($"Data Source={g.StorePath};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            cmd.CommandText = "BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();
        }

        var clock = Stopwatch.StartNew();
        g.ShowCar(1);
        g.Click(g.BuyButtonOf(1));
        g.Click("BuyConfirmButton");
        for (int visit = 0; visit < 5; visit++)
        {
            g.Click("NextButton");      // each shown car saves the shown index
            g.Host.StepFrames(12);
        }
        // Each save gives up at once on the held file (it used to wait 5 s).
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(4));
        Assert.Equal(10000 - price, g.Coins);
        Assert.False(g.Roster.cars[1].isLock);
        Assert.NotNull(g.Host.Prefs.NotSavingReason);

        other.Dispose();
        using (var meanwhile = g.OpenStoreFileAgain())
        {
            Assert.Equal(10000, meanwhile.GetInt("coin"));
            Assert.Equal(1, meanwhile.GetInt(StoredKeys.CarLockedKey(1), -1));
        }
        g.Host.Invoke(Prefs.Save);
        Assert.Null(g.Host.Prefs.NotSavingReason);
        using var file = g.OpenStoreFileAgain();
        Assert.Equal(10000 - price, file.GetInt("coin"));
        Assert.Equal(0, file.GetInt(StoredKeys.CarLockedKey(1), -1));
    }
}
