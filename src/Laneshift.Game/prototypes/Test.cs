using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Prototypes;

/// <summary>Keeps the time scale at 1 every frame; its button operation writes a greeting line.</summary>
public sealed class Test : Component
{
    public const string GreetingLine = "Hi.....";

    protected override void OnFrame() => GameTime.Scale = 1f;

    public void inClickBtn() => Log.Info(GreetingLine);
}
