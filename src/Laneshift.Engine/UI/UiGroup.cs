using Laneshift.Engine.Core;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.UI;

/// <summary>
/// Settings for a whole branch of a canvas: an alpha that multiplies every element below, whether
/// the branch's buttons can be used, and whether the pointer hits the branch at all.
/// </summary>
public sealed class UiGroup : Component, IFadeable
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer through to whatever lies below the branch.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
