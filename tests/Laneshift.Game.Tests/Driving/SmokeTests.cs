/*
 * Runs the city scene with traffic for 300 frames and writes the state of the car, the traffic and
 * the log to the test output. It asserts nothing itself, so it fails through an exception or
 * RunHost's own car check.
 */
using Laneshift.Game.Tests.Driving;
using Xunit;
using Xunit.Abstractions;

namespace Laneshift.Game.Tests.Driving;

public sealed class SmokeTests
{
    private readonly ITestOutputHelper _out;
    public SmokeTests(ITestOutputHelper o) => _out = o;

    [Fact]
    public void Smoke()
    {
        using var run = new RunHost();
        run.Host.StepFrames(300);
        _out.WriteLine($"speed {run.Car.currentSpeed} pos {run.Car.Transform.Position} v {run.Body.Velocity} mph {run.Car.CarSpeedGet()} active {run.Traffic.activeCars.Count} reg {run.Traffic.trafficCars.Count}");
        foreach (var c in run.Traffic.activeCars) _out.WriteLine($"  {c.Name} {c.Transform.Position} {c.ActiveSelf}");
        // Information entries starting with "car is" are dropped.
        foreach (var e in run.Host.Log.Entries) if (e.Level != Laneshift.Engine.Diagnostics.LogLevel.Information || !e.Message.StartsWith("car is")) _out.WriteLine(e.ToString());
    }
}
