using Laneshift.Engine.Scene;

namespace Laneshift.Engine.UI;

/// <summary>
/// Marks a screen or a popup for the keyboard: while it is the topmost live scope, the arrow
/// keys and Tab move the focus among the buttons under it and Enter or Space presses the focused
/// one. The focus starts on <see cref="DefaultButton"/> (the first usable button when it is not
/// set or cannot be used) and comes back to the button last focused here when a popup over this
/// scope closes. Buttons inside a nested scope belong to that scope.
/// </summary>
public sealed class UiFocusScope : Component
{
    /// <summary>The button focused when the scope comes up.</summary>
    public UiButton? DefaultButton { get; set; }

    /// <summary>
    /// The button the back key (Escape) presses while this scope is on top: a popup's CANCEL,
    /// RESUME or close. A scope without one (a screen) leaves the back key to the scene.
    /// </summary>
    public UiButton? CancelButton { get; set; }

    /// <summary>The button focused last while this scope was on top.</summary>
    internal UiButton? LastFocused;

    protected override void OnEnabled() => UiEventSystem.Current?.AddScope(this);

    protected override void OnDisabled()
    {
        LastFocused = null;
        UiEventSystem.Current?.RemoveScope(this);
    }
}
