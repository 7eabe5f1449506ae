/*
 * Finds a traffic car in front of the player, speeds it up for a short time and flashes its
 * lights. CheckTrafficRaycast probes with a wide box, then with a thin ray, and TakeCar turns a
 * hit into the marked car, traficCarObj. That field is the gate: while it is set no further car is
 * taken, and GraduallyAdjustSpeed clears it when the speed-up ends. The speed-up runs as a routine
 * in scaled time alongside the awaited flashing.
 */
using System.Collections;
using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Traffic;

/// <summary>The reaction to the player's head lights: the car just ahead speeds away and flashes.</summary>
public sealed partial class TraficController
{
    private const float ProbeHeight = 0.3f;
    private const float ProbeLength = 18f;
    private const float SpeedIncrease = 45f;
    private const float BoxRamp = 0.5f;
    private const float RayRamp = 1f;
    private const int Flashes = 5;
    private const int FlashMs = 100;
    /// <summary>
    /// Half sizes, so the box is 1.6 wide, 2 high and 20 long.
    /// </summary>
    private static readonly Vector3 BoxHalfExtents = new(0.8f, 1f, 10f);
    public static readonly Vector4 FlashColor1 = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Vector4 FlashColor2 = new(1f, 0f, 0f, 1f);
    private static readonly Vector4 DebugBoxColor = new(1f, 0f, 1f, 1f);

    /// <summary>Starts one reaction to a head-light flash; it runs on by itself after its first wait.</summary>
    public async void CheckTrafficRaycast()
    {
        // The local keeps this reaction on one car, even if another is announced during an await.
        var player = carController;
        if (player == null) return;
        var p = player.Transform.Position;
        var origin = new Vector3(p.X, p.Y + ProbeHeight, p.Z);
        var forward = player.Transform.Forward;

        if (Physics.BoxCast(origin, BoxHalfExtents, forward, out var boxHit, ProbeLength, traficCarMask) && traficCarObj == null)
        {
            var car = TakeCar(boxHit, BoxRamp);
            if (car != null) await Flash(car);
        }

        // The player may have turned or been destroyed during the flashing, so the direction is
        // read again, while the origin stays where the reaction began.
        if (player != null) forward = player.Transform.Forward;
        // After a box hit that flashed, the mark is normally still set here, since the flashing
        // takes about 0.5 s and the speed-up about 1.5 s. The ray therefore matters mainly when
        // the box took no car.
        if (Physics.Raycast(origin, forward, out var rayHit, ProbeLength, traficCarMask) && traficCarObj == null)
        {
            var car = TakeCar(rayHit, RayRamp);
            if (car != null) await Flash(car);
        }

        DrawProbeBox(origin);
    }

    /// <summary>Marks the car found as the one being sped up and starts its speed-up; returns it when it should flash.</summary>
    private TraficCar? TakeCar(in RaycastHit hit, float ramp)
    {
        var found = hit.SceneObject;
        var t = found != null ? found.GetComponent<TraficCar>() : null;
        if (t == null)
        {
            Log.Warning($"the head-light probe hit {found?.Name ?? "nothing"}, which is no traffic car");
            return null;
        }
        if (t.isCarInTrafic) return null;
        // The mark is set before the routine starts, because the routine is what clears it.
        traficCarObj = t;
        StartRoutine(GraduallyAdjustSpeed(t, SpeedIncrease, ramp));
        // A car without a head-light renderer is still sped up; null only tells the caller to skip
        // the flashing.
        return t.headLightObj != null ? t : null;
    }

    private async System.Threading.Tasks.Task Flash(TraficCar t)
    {
        for (int i = 0; i < Flashes; i++)
        {
            // The handlers are read again for each colour, since subscribers can change during the
            // delay.
            var handlers = CarController.dipperLightchange;
            if (handlers != null && t.headLightObj != null) handlers(FlashColor1, t.indexOfHeadLight, t.headLightObj);
            await Delay(FlashMs);
            // The routine may have cleared the mark during the delay; the car passed in then takes
            // the second colour.
            var marked = traficCarObj != null ? traficCarObj : t;
            handlers = CarController.dipperLightchange;
            if (handlers != null && marked.headLightObj != null) handlers(FlashColor2, marked.indexOfHeadLight, marked.headLightObj);
        }
    }

    /// <summary>Raises a traffic car's speed by <paramref name="incraseSpeed"/> over <paramref name="duration"/>, holds it 1 s, then gives back the speed it had.</summary>
    public IEnumerator GraduallyAdjustSpeed(TraficCar traficCar, float incraseSpeed, float duration)
    {
        float s0 = traficCar.currentSpeed;
        float s1 = s0 + incraseSpeed;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            // From speed 8 with an increase of 45 over 0.5 s, the value at 0.25 s is 8 + 0.5 × 45
            // = 30.5. A duration of 0 skips the loop, and with it the division.
            traficCar.currentSpeed = s0 + Math.Clamp(elapsed / duration, 0f, 1f) * (s1 - s0);
            elapsed += GameTime.Delta;
            yield return null;
        }
        // The loop ends before writing the full value, so it is set here. The car's own fixed step
        // still eases currentSpeed toward its target during the hold and caps the velocity at
        // maxSpeed.
        traficCar.currentSpeed = s1;
        yield return Wait.Seconds(1f);
        traficCar.currentSpeed = s0;
        // Opens the gate for the next reaction.
        traficCarObj = null;
    }

    private static void DrawProbeBox(Vector3 o)
    {
        if (!DebugDraw.Enabled) return;
        var h = BoxHalfExtents;
        // The box is drawn where the cast starts, along the world axes, without the distance it
        // sweeps.
        float front = o.Z + h.Z, back = o.Z - h.Z;
        var c = DebugBoxColor;
        DebugDraw.DrawLine(new Vector3(o.X - h.X, o.Y + h.Y, front), new Vector3(o.X + h.X, o.Y + h.Y, front), c);
        DebugDraw.DrawLine(new Vector3(o.X + h.X, o.Y + h.Y, front), new Vector3(o.X + h.X, o.Y - h.Y, front), c);
        DebugDraw.DrawLine(new Vector3(o.X + h.X, o.Y - h.Y, front), new Vector3(o.X - h.X, o.Y - h.Y, front), c);
        DebugDraw.DrawLine(new Vector3(o.X - h.X, o.Y - h.Y, front), new Vector3(o.X - h.X, o.Y + h.Y, front), c);
        DebugDraw.DrawLine(new Vector3(o.X - h.X, o.Y + h.Y, back), new Vector3(o.X + h.X, o.Y + h.Y, back), c);
        DebugDraw.DrawLine(new Vector3(o.X + h.X, o.Y + h.Y, back), new Vector3(o.X + h.X, o.Y - h.Y, back), c);
    }
}
