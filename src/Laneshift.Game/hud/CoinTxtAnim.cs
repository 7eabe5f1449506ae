using Laneshift.Engine.Scene;
using Laneshift.Engine.Tweening;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Hud;

/// <summary>The floating coin-bonus text of a near miss: fades in and out while it rises, on scaled time.</summary>
public sealed class CoinTxtAnim : Component
{
    public Label? text;

    public void AnimateText()
    {
        var label = text;
        if (label == null) return;
        label.Alpha = 0f;
        Tween.Fade(label, 1f, 0.5f).OnComplete(() => Tween.Fade(label, 0f, 0.5f));
        Tween.LocalPositionY(label.Transform, label.Transform.LocalPosition.Y + 150f, 0.5f);
    }
}
