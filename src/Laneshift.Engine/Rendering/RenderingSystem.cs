using Laneshift.Engine.Hosting;

namespace Laneshift.Engine.Rendering;

/// <summary>Gives every scene the default look before it is built.</summary>
internal sealed class RenderingSystem : EngineSystem
{
    protected internal override void OnSceneUnloaded() => RenderSettings.Reset();

    protected internal override void OnShutdown() => RenderSettings.Reset();
}
