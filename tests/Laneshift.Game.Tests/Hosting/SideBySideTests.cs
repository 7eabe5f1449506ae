/*
 * Runs two garages and checks that changes to the cars and paints of one do not reach the other,
 * first side by side on two threads and then one after the other. In the first test two events set
 * the order: the other garage is built, this one is built and changed, and only then does the
 * other read its own records.
 */
using System.Numerics;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Hosting;

/// <summary>Game hosts running at the same time on different threads (as tests run) never see each other's run.</summary>
public sealed class SideBySideTests
{
    [Fact]
    public void What_one_garage_changes_in_its_catalogue_no_garage_running_beside_it_sees()
    {
        using var ready = new ManualResetEventSlim();
        using var changed = new ManualResetEventSlim();
        (bool Locked, float Speed, Vector4 Paint, int Listeners) seenThere = default;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var there = GameFixture.GarageVisit();
                ready.Set();
                // Waits until the changes are made, then lets the garage run on, so that a shared
                // record would show them when read.
                changed.Wait(TimeSpan.FromSeconds(30));
                there.Wait(100);
                var car = there.Roster.cars[1];
                seenThere = (car.isLock, car.maxSpeed, car.PlayerCarmaterial!.Color, there.Roster.cars.Count);
            }
            catch (Exception ex) { failure = ex; }
            finally { ready.Set(); }
        }) { IsBackground = true };
        // A new thread normally inherits the flow-bound values of its starter, and the running
        // host is kept in one; suppressing the flow gives the thread a clean start.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        Assert.True(ready.Wait(TimeSpan.FromSeconds(30)));

        using var here = GameFixture.GarageVisit();
        var record = here.Roster.cars[1];
        var built = (record.isLock, record.maxSpeed, record.PlayerCarmaterial!.Color, here.Roster.cars.Count);
        // What a purchase, an upgrade and a paint job do to the records and materials.
        record.isLock = false;
        record.maxSpeed += 40f;
        record.PlayerCarmaterial.Color = here.Items.ColorList[5].Color;
        here.Roster.cars.Add(new Cars());
        changed.Set();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        // Checked first, so that an exception on the thread is reported instead of a puzzling
        // mismatch with the default tuple.
        Assert.Null(failure);
        Assert.Equal(built, seenThere);
        // Proves the changes took hold here, without which the equality above would mean little.
        Assert.NotEqual(built, (record.isLock, record.maxSpeed, record.PlayerCarmaterial.Color, here.Roster.cars.Count));
    }

    [Fact]
    public void A_new_host_builds_its_catalogue_afresh_whatever_the_last_host_changed()
    {
        float builtPrice;
        Vector4 builtPaint;
        using (var first = GameFixture.GarageVisit())
        {
            var car = first.Roster.cars[2];
            (builtPrice, builtPaint) = (car.CarAmount, car.PlayerCarmaterial!.Color);
            car.CarAmount = 1f;
            car.PlayerCarmaterial.Color = first.Items.ColorList[6].Color;
        }
        using var next = GameFixture.GarageVisit();
        Assert.Equal(builtPrice, next.Roster.cars[2].CarAmount);
        Assert.Equal(builtPaint, next.Roster.cars[2].PlayerCarmaterial!.Color);
    }
}
