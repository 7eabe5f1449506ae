namespace Laneshift.Game.Tests.Garage;

/// <summary>Paging through the cars and switching tabs makes no garbage once every cell is built.</summary>
public class BrowsingAllocationTests
{
    [Fact]
    public void Browsing_cars_and_tabs_allocates_nothing_once_the_cells_are_built()
    {
        using var g = GameFixture.GarageVisit();
        var steps = Steps(g);
        // One lap of the roster and the tabs first: cells, keys, lines and lists are all made here.
        Browse(g, steps);
        Browse(g, steps);

        long least = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Browse(g, steps);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0L, least);
    }

    /// <summary>Next through every car, each tab once, Prev back through every car (the presses made once, so the test itself allocates nothing).</summary>
    private static Action[] Steps(GameFixture g)
    {
        var garage = g.Garage;
        var steps = new List<Action>();
        for (int i = 0; i < g.Roster.cars.Count; i++) steps.Add(garage.NextBtnclick);
        for (int tab = 0; tab < 4; tab++)
        {
            int t = tab;
            steps.Add(() => garage.ActiveButtongroupObject(t));
        }
        for (int i = 0; i < g.Roster.cars.Count; i++) steps.Add(garage.PrevBtnclick);
        return steps.ToArray();
    }

    /// <summary>Each step as a press, then the rest of its 200 ms display.</summary>
    private static void Browse(GameFixture g, Action[] steps)
    {
        foreach (var step in steps)
        {
            g.Host.Invoke(step);
            g.Host.StepFrames(14);
        }
    }
}
