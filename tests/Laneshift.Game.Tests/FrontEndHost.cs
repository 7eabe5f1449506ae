using Laneshift.Engine.Hosting;
using Laneshift.Engine.Storage;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests;

/// <summary>The real game in the headless host, started at the front end, with its store in a temp folder.</summary>
public sealed class FrontEndHost : IDisposable
{
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("laneshift-game-").FullName;
    public GameHost Host { get; }

    public string StorePath => Path.Combine(DataDirectory, "prefs.db");

    /// <param name="before">Writes to the store before the first scene loads (a returning player's progress).</param>
    /// <param name="firstFrame">Whether to run the first frame before handing over.</param>
    /// <param name="prepareFolder">Runs on the empty data folder before the host opens its store.</param>
    public FrontEndHost(Action<PreferenceStore>? before = null, bool firstFrame = true, Action<string>? prepareFolder = null)
    {
        prepareFolder?.Invoke(DataDirectory);
        Host = GameHost.CreateHeadless(new HostOptions { DataDirectory = DataDirectory, Seed = 1, Content = GameContent.Register });
        before?.Invoke(Host.Prefs);
        Host.Start(SceneIndex.FrontEnd);
        if (firstFrame) Host.Frame();
    }

    public AudioManager Audio => AudioManager.Instance ?? throw new InvalidOperationException("no audio service");

    /// <summary>A second store on the same file: what a restarted game would read right now.</summary>
    public PreferenceStore OpenStoreFileAgain() => PreferenceStore.Open(StorePath);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
