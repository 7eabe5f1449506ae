using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Storage;

namespace Laneshift.Engine.Testing;

/// <summary>
/// A headless host for one test: seeded (seed 1 unless the options say otherwise), with its simulated
/// devices at hand and, when asked, a preference store in a temporary folder of its own that it removes
/// when disposed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <param name="options">The host's options; a data folder given here is used as it is and left in place.</param>
    /// <param name="storeOnDisk">Keep the store in a fresh temporary folder (removed on dispose) instead of in memory.</param>
    /// <param name="prepareFolder">Runs on the empty temporary folder before the host opens its store.</param>
    public HeadlessHost(HostOptions? options = null, bool storeOnDisk = false, Action<string>? prepareFolder = null)
    {
        options ??= new HostOptions();
        if (storeOnDisk || prepareFolder is not null)
        {
            if (options.DataDirectory is not null)
                throw new ArgumentException("give either a data folder in the options or ask for a temporary one, not both", nameof(options));
            _ownedFolder = Directory.CreateTempSubdirectory("laneshift-test-").FullName;
            prepareFolder?.Invoke(_ownedFolder);
            options = options with { DataDirectory = _ownedFolder };
        }
        Host = GameHost.CreateHeadless(options with { Seed = options.Seed ?? 1 });
        Input = Host.Input ?? throw new InvalidOperationException("the headless host has no simulated input");
    }

    private readonly string? _ownedFolder;

    public GameHost Host { get; }

    /// <summary>The simulated keyboard, mouse and touch screen.</summary>
    public SimulatedInput Input { get; }

    /// <summary>The store's folder; null when the store is in memory.</summary>
    public string? DataDirectory => Host.Options.DataDirectory;

    /// <summary>The store's file.</summary>
    public string StorePath => Path.Combine(DataDirectory ?? throw new InvalidOperationException("the store is in memory"), "prefs.db");

    /// <summary>A second store on the same file: what a restarted game would read right now.</summary>
    public PreferenceStore OpenStoreFileAgain() => PreferenceStore.Open(StorePath);

    /// <summary>Clicks the active object of that name with the simulated mouse (two frames).</summary>
    public void Click(string name) => UiQuery.Click(Host, name);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownedFolder is null) return;
        try { Directory.Delete(_ownedFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
