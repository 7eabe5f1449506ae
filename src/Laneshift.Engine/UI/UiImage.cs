using Laneshift.Engine.Core;
using Laneshift.Engine.Rendering;

namespace Laneshift.Engine.UI;

public enum ImageFill
{
    /// <summary>The whole rectangle.</summary>
    None,
    /// <summary>A part of the width given by <see cref="UiImage.FillAmount"/>, growing from <see cref="UiImage.FillOrigin"/>.</summary>
    Horizontal,
}

public enum FillOrigin { Left, Right }

/// <summary>A rectangle drawn with a sprite, or with its flat colour when it has none, tinted by its colour.</summary>
public sealed class UiImage : UiElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageFill Fill { get; set; } = ImageFill.None;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>The filled part, 0..1 (clamped); used with <see cref="ImageFill.Horizontal"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Radius of the rounded corners of a flat-colour image, canvas units (0: square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>The drawn part of the rectangle as fractions of its width: (start, end).</summary>
    public (float Start, float End) FilledSpan
    {
        get
        {
            if (Fill == ImageFill.None) return (0f, 1f);
            return FillOrigin == FillOrigin.Left ? (0f, _fillAmount) : (1f - _fillAmount, 1f);
        }
    }
}
