using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Progress;

/// <summary>
/// One short line over every screen while progress is not being saved (a refused store, a full
/// disk), saying why: the coins shown then are not kept. Hidden while saving works.
/// </summary>
public sealed class SavingNotice : Component
{
    /// <summary>Longest reason shown; the log and the terminal have the whole of it.</summary>
    public const int ReasonLength = 50;

    /// <summary>The strip shown while not saving.</summary>
    public SceneObject? strip;
    public Label? line;

    private string? _shownReason;

    protected override void OnCreated()
    {
        // Built with the front end each time it loads; the first one stays for the whole session.
        foreach (var other in SceneObject.FindAll<SavingNotice>(includeInactive: true))
        {
            if (other == this) continue;
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.SurviveSceneLoads();
    }

    protected override void OnFirstFrame() => Show(Prefs.NotSavingReason);

    protected override void OnFrame()
    {
        // A reference compare: the text is built only when the reason changes.
        var reason = Prefs.NotSavingReason;
        if (!ReferenceEquals(reason, _shownReason)) Show(reason);
    }

    private void Show(string? reason)
    {
        _shownReason = reason;
        if (line is not null && reason is not null) line.Text = TextFor(reason);
        strip?.SetActive(reason is not null);
    }

    /// <summary>The line for a reason.</summary>
    public static string TextFor(string reason)
    {
        // The system's words without the library's wrapping: SQLite Error 8: 'attempt to write a readonly database'.
        int open = reason.IndexOf('\'', StringComparison.Ordinal), close = reason.LastIndexOf('\'');
        if (open >= 0 && close > open + 1) reason = reason[(open + 1)..close];
        string why = reason.Length <= ReasonLength ? reason : string.Concat(reason.AsSpan(0, ReasonLength), "...");
        return $"Progress is not being saved ({why}): coins won now are not kept";
    }
}
