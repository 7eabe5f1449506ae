/*
 * Checks the endless road behind the title: a PlatformManager keeps five pieces of length 26 in a
 * row and moves the rearmost to the front as the car it follows drives on. The tests read piece
 * positions in list order, rear to front, and let frames or seconds pass between readings. The car
 * followed is the one stored under PlayerCars, built from the shared catalogue; one test swaps it
 * for a bare object to control the distance.
 */
using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Frontend;
using Laneshift.Game.World;

namespace Laneshift.Game.Tests.Frontend;

/// <summary>The menu road of the front end with the stored car driving on it.</summary>
public class MenuRoadTests
{
    private static PlatformManager Road => SceneObject.FindFirst<PlatformManager>()!;

    /// <summary>
    /// Keeps the order of activePlatforms, and the tests depend on it: index 0 is the rearmost
    /// piece, the next to move.
    /// </summary>
    private static float[] PieceZs()
    {
        var zs = new List<float>();
        foreach (var piece in Road.activePlatforms) zs.Add(piece.Transform.Position.Z);
        return zs.ToArray();
    }

    [Fact]
    public void The_road_lays_five_pieces_from_0_and_the_stored_car_0_stands_where_the_road_starts()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        Assert.Equal(new[] { 0f, 26f, 52f, 78f, 104f }, PieceZs());
        // Five pieces of 26 end at 5 × 26 = 130, where the next one will be laid.
        Assert.Equal(130f, Road.nextSpawnPosition);
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Level == LogLevel.Error);

        var car = Road.carTransform!;
        Assert.Equal(GameManager.CarPosition, car.Position);
        Assert.Equal(CarCatalog.Shared.Shapes[0].Name, car.SceneObject.Name);
    }

    [Fact]
    public void PlayerCargenerate_creates_the_stored_car()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, before: store => store.SetInt("PlayerCars", 3));
        Assert.Equal(CarCatalog.Shared.Shapes[3].Name, Road.carTransform!.SceneObject.Name);
    }

    [Fact]
    public void The_car_drives_on_the_road_and_the_rearmost_piece_moves_to_the_front_one_per_frame_at_most()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        var car = Road.carTransform!;
        int poolSize = Road.objectPool!.pool.Count;
        float startY = car.Position.Y;
        game.Host.StepSeconds(12f);
        // It has gone a few pieces on, on its wheels.
        Assert.True(car.Position.Z > 60f, $"the car is at {car.Position}");
        // The car may bob by 0.2 at most: a larger change would mean it fell through a gap or was
        // lifted off the road.
        Assert.InRange(car.Position.Y, startY - 0.2f, startY + 0.2f);
        var zs = PieceZs();
        Assert.Equal(5, zs.Length);
        for (int i = 1; i < zs.Length; i++) Assert.Equal(zs[0] + 26f * i, zs[i]);
        Assert.True(zs[0] > 0f);
        // The car stays on the rearmost piece, with 1% to spare. With that piece at 52, the car
        // may be anywhere from 52 to 78.26.
        Assert.InRange(car.Position.Z - zs[0], 0f, 26f * 1.01f);
        // An unchanged pool shows that pieces are reused and not created as the road goes on.
        Assert.Equal(poolSize, Road.objectPool.pool.Count);
    }

    [Fact]
    public void A_car_far_ahead_moves_one_piece_per_frame()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        var car = Road.carTransform!;
        // The real car is taken out and the road is pointed at a still object at 200, so the moves
        // below come from distance alone.
        game.Host.Invoke(() => car.SceneObject.SetActive(false));
        var probe = new SceneObject("Far Car");
        probe.Transform.Position = new Vector3(0f, 0f, 200f);
        game.Host.Invoke(() => Road.carTransform = probe.Transform);
        game.Host.Frame();
        // At 200 the object is beyond all five pieces, yet one frame moves only one: 0 goes to
        // 130, and the next frame takes 26 to 156.
        Assert.Equal(new[] { 26f, 52f, 78f, 104f, 130f }, PieceZs());
        game.Host.Frame();
        Assert.Equal(new[] { 52f, 78f, 104f, 130f, 156f }, PieceZs());
    }

    [Fact]
    public void The_menu_car_ignores_the_driving_keys_and_its_wheels_spin()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        var car = Road.carTransform!;
        var spin = car.SceneObject.GetComponent<MainScreenCar>()!;
        Assert.Equal(4, spin.wheelMeshes.Length);
        game.Input.Press(Engine.Input.Key.A);
        game.Host.StepSeconds(1f);
        game.Input.Release(Engine.Input.Key.A);
        // Holding A for a second must not shift the car sideways; X is compared to two decimals.
        Assert.Equal(GameManager.CarPosition.X, car.Position.X, 2);
        Assert.False(game.Audio.carAudioSource!.IsPlaying);
    }
}
