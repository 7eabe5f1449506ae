/*
 * Reads the shared catalogue and checks its data without starting a game. Records brings the three
 * differently typed item lists into one tuple shape, so a single theory can apply the same checks
 * to each of them.
 */
using Laneshift.Game.Content;
using Xunit;

namespace Laneshift.Game.Tests.Progress;

/// <summary>
/// What the garage relies on in the authored catalogue: every item's per-car arrays cover the whole
/// roster, and every index field is the record's position in its list.
/// </summary>
public sealed class CatalogRuleTests
{
    public static TheoryData<string> ItemLists => new() { "colour", "wheel", "decal" };

    private static IEnumerable<(int Index, int Position, int[] Ids, bool[] Locks)> Records(string list)
    {
        var items = CarCatalog.Shared.Items;
        // Names other than the first two fall through to the decals, so a list added to ItemLists
        // needs an arm of its own here.
        return list switch
        {
            "colour" => items.ColorList.Select((r, i) => (r.colorIDS, i, r.ids, r.isLosck2)),
            "wheel" => items.WheelList.Select((r, i) => (r.WheelIds, i, r.ids, r.isLosck2)),
            _ => items.DecalList.Select((r, i) => (r.decalIds, i, r.ids, r.isLosck2)),
        };
    }

    [Theory]
    [MemberData(nameof(ItemLists))]
    public void Each_item_has_a_lock_entry_for_every_car_and_its_index_is_its_position(string list)
    {
        int cars = CarCatalog.Shared.Roster.cars.Count;
        var records = Records(list).ToList();
        // An empty list would otherwise pass, since the loop would check nothing.
        Assert.NotEmpty(records);
        foreach (var (index, position, ids, locks) in records)
        {
            Assert.Equal(position, index);
            Assert.True(ids.Length >= cars, $"{list} {position}: ids cover {ids.Length} of {cars} cars");
            Assert.True(locks.Length >= cars, $"{list} {position}: isLosck2 covers {locks.Length} of {cars} cars");
            // Covering the roster is not enough: with 12 cars, 13 ids and 12 locks pass both
            // checks above and fail here.
            Assert.True(ids.Length <= locks.Length, $"{list} {position}: ids longer than isLosck2");
        }
    }

    [Fact]
    public void Each_car_index_is_its_roster_position()
    {
        var cars = CarCatalog.Shared.Roster.cars;
        for (int i = 0; i < cars.Count; i++) Assert.Equal(i, cars[i].CarIndex);
    }
}
