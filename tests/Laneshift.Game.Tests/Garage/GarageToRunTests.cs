/*
 * Plays one garage visit through the game's own buttons and then inspects the car found in the
 * run. Buying is a click on a buy button followed by the shared confirm button; a further click on
 * an item's main button puts it on. The order matters: the car is shown before it is bought, and a
 * tab is opened before its cells are clicked.
 */
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Tests.Garage;

/// <summary>From a fresh store to the run: the car bought and dressed in the garage is the one that drives, in its new look.</summary>
public class GarageToRunTests
{
    [Fact]
    public void A_car_bought_and_dressed_on_a_fresh_store_drives_in_its_colour_rims_and_decal()
    {
        using var g = GameFixture.GarageVisit(before: s => s.SetInt("FirstInro", 1));
        g.Host.Prefs.SetInt("coin", 20000);   // the grant and more, so everything below is affordable
        g.ShowCar(1);
        g.Click(g.BuyButtonOf(1));
        g.Click("BuyConfirmButton");
        var colour = g.Shop.ColorCells[1];
        g.Click(colour.buyButton!);
        g.Click("BuyConfirmButton");
        g.Click(colour.mainButton!);
        g.OpenTab("WHEEL");
        var wheel = g.Shop.WheelCells[1];
        g.Click(wheel.buyButton!);
        g.Click("BuyConfirmButton");
        g.Click(wheel.mainButton!);
        g.OpenTab("STICKER");
        var decal = g.Shop.DecalCells[2];
        g.Click(decal.buyButton!);
        g.Click("BuyConfirmButton");
        g.Click(decal.mainButton!);
        g.Wait(100);
        g.Click("DriveButton");

        Assert.True(g.Host.RunUntil(() => SceneObject.FindFirst<CarController>() != null, 30), "no car in the run");
        g.Host.StepFrames(3);
        var car = SceneObject.FindFirst<CarController>()!;
        var items = CarCatalog.Shared.Items;
        // Same instance, not just equal values: the run drives the roster's own record, so the
        // materials checked below hang on the record bought above.
        Assert.Same(g.Roster.cars[1], car.carPlayer);
        Assert.Equal(items.ColorList[1].Color, car.carPlayer!.PlayerCarmaterial!.Color);
        Assert.Same(items.WheelList[1].WheelSprite!.Texture, car.carPlayer.PlayerTireMaterial!.MainTexture);
        Assert.Same(items.DecalList[2].decalMaterial, car.GetComponentInChildren<DecalProjector>()!.Material);
        // Proves that the four purchases were charged once each.
        Assert.Equal(20000 - (int)g.Roster.cars[1].CarAmount - items.ColorList[1].BuyAmt - items.WheelList[1].BuyAmt - items.DecalList[2].amount, g.Coins);
    }
}
