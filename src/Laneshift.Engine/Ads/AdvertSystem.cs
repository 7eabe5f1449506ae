using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;

namespace Laneshift.Engine.Ads;

/// <summary>
/// Gives each host its advertising SDK, made from the host's settings, and in the frame-stepped
/// mode lets the SDK's thread raise what is due at the start of every frame, before any game work.
/// </summary>
public sealed class AdvertSystem : EngineSystem
{
    private AdvertSdk? _sdk;
    private bool _frameStepped;

    public AdvertSdk Sdk => _sdk ?? throw new InvalidOperationException("the advert system is not attached");

    protected internal override void OnAttached()
    {
        if (_sdk is null)
        {
            var problems = new List<string>();
            var settings = AdvertSettings.From(Host.Options.Settings, problems);
            foreach (var p in problems) Log.Warning($"advert setting ignored: {p}");
            _frameStepped = settings.Clock == AdvertClock.Frames || (settings.Clock == AdvertClock.Default && Host.Platform.IsHeadless);
            var clock = Host.Clock;
            _sdk = new AdvertSdk(settings, _frameStepped ? () => clock.RealTimeMs : null, Host.Options.Seed);
        }
        AdvertSdk.Current = _sdk;
    }

    protected internal override void OnInput()
    {
        if (_frameStepped) _sdk?.RunDue(Host.Clock.RealTimeMs);
    }

    protected internal override void OnShutdown()
    {
        _sdk?.Dispose();
        _sdk = null;
    }
}
