using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Hud;

/// <summary>
/// The run's pause from the keyboard and the window: P and the Pause key press the pause button,
/// or RESUME while the pause popup is up; while another popup is up they do nothing. When the
/// window loses the focus during a run, the pause button is pressed for the player, who resumes.
/// </summary>
public sealed class PauseKeys : Component
{
    public UiController_PlayArea? hud;
    public UiButton? pauseBtn;
    /// <summary>The pause popup; its cancel button is RESUME.</summary>
    public UiFocusScope? pausePopup;

    protected override void OnFrame()
    {
        var devices = InputDevices.Current;
        if (devices.WasPressed(Key.P) || devices.WasPressed(Key.Pause))
        {
            var top = TopPopup;
            if (pausePopup != null && ReferenceEquals(top, pausePopup)) pausePopup.CancelButton?.Click();
            else if (top is null) pauseBtn?.Click();
            return;
        }
        // Unattended: a run that is driving (no popup, not blocked, time running) waits for the player.
        if (!devices.WindowFocused && GameTime.Scale > 0f && hud != null && !hud.isGameoverUI && TopPopup is null)
            pauseBtn?.Click();
    }

    /// <summary>The popup that has the keyboard, if any (the run's screen itself has none).</summary>
    private static UiFocusScope? TopPopup => UiEventSystem.Current?.TopScope;
}
