namespace Laneshift.Engine.Hosting;

/// <summary>The engine services every host runs, in the order they are stepped.</summary>
internal static class EngineSystems
{
    public static IEnumerable<EngineSystem> CreateDefault()
    {
        yield return new Input.InputActionSystem();
        yield return new Physics.PhysicsWorld();
        yield return new Rendering.RenderingSystem();
        yield return new Tweening.TweenSystem();
        yield return new UI.UiEventSystem();
        yield return new Ads.AdvertSystem();
    }
}
