using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Hud;

/// <summary>
/// The on-screen driving controls of the HUD, held with the mouse or a finger: steer left and
/// right, the gas pedal, brake, and the head-light button. The car reads the held state; the head-light button
/// also reports its presses and releases.
/// </summary>
public sealed class TouchControls : Component
{
    public UiButton? leftBtn;
    public UiButton? rightBtn;
    public UiButton? gasBtn;
    public UiButton? brakeBtn;
    public UiButton? dipperBtn;

    /// <summary>The head-light button went down.</summary>
    public event Action? DipperPressed;

    /// <summary>The head-light button came up.</summary>
    public event Action? DipperReleased;

    /// <summary>-1 while only left is held, +1 while only right is held, else 0.</summary>
    public float SteerInput => (Held(rightBtn) ? 1f : 0f) - (Held(leftBtn) ? 1f : 0f);

    /// <summary>1 while the gas pedal is held, else 0: the forward part of the move.</summary>
    public float ThrottleInput => Held(gasBtn) ? 1f : 0f;

    public bool BrakeHeld => Held(brakeBtn);

    public bool DipperHeld => Held(dipperBtn);

    private static bool Held(UiButton? button) => button != null && button.IsPressed;

    protected override void OnEnabled()
    {
        if (dipperBtn == null) return;
        dipperBtn.PointerDown += RaiseDipperPressed;
        dipperBtn.PointerUp += RaiseDipperReleased;
    }

    protected override void OnDisabled()
    {
        if (dipperBtn == null) return;
        dipperBtn.PointerDown -= RaiseDipperPressed;
        dipperBtn.PointerUp -= RaiseDipperReleased;
    }

    private void RaiseDipperPressed() => DipperPressed?.Invoke();

    private void RaiseDipperReleased() => DipperReleased?.Invoke();
}
