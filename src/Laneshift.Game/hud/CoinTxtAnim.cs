using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.Tweening;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Hud;

/// <summary>
/// The floating coin-bonus text of a near miss: fades in and out while it rises, on scaled time.
/// It plays its curves itself (the tween library's default ease and timing), so a copy can be
/// shown again and again without making anything new.
/// </summary>
public sealed class CoinTxtAnim : Component
{
    private const float FadeSeconds = 0.5f;
    private const float RiseSeconds = 0.5f;
    private const float Rise = 150f;
    // Slack for summed frame times: this close to its end a curve has ended.
    private const float TimeEpsilon = 1e-5f;

    public Label? text;

    private enum Fade { None, In, OutNext, Out }

    private Fade _fade;
    private bool _rising;
    private long _startFrame;
    private float _fadeElapsed;
    private float _fadeFrom;
    private float _riseElapsed;
    private float _riseFrom;

    public void AnimateText()
    {
        var label = text;
        if (label == null) return;
        label.Alpha = 0f;
        _startFrame = GameTime.FrameCount;
        _fade = Fade.In;
        _fadeElapsed = 0f;
        _fadeFrom = 0f;
        _rising = true;
        _riseElapsed = 0f;
        _riseFrom = label.Transform.LocalPosition.Y;
    }

    /// <summary>Whether the text is still fading or rising.</summary>
    internal bool IsPlaying => _fade != Fade.None || _rising;

    protected override void OnAfterFrame()
    {
        if (_fade == Fade.None && !_rising) return;
        var label = text;
        if (label == null)
        {
            _fade = Fade.None;
            _rising = false;
            return;
        }
        // Like a tween, nothing moves in the frame the text starts.
        float delta = GameTime.FrameCount == _startFrame ? 0f : GameTime.Delta;

        if (_rising)
        {
            _riseElapsed += delta;
            bool done = _riseElapsed >= RiseSeconds - TimeEpsilon;
            float w = done ? 1f : Easing.Evaluate(Tween.DefaultEase, _riseElapsed / RiseSeconds);
            var p = label.Transform.LocalPosition;
            label.Transform.LocalPosition = new Vector3(p.X, _riseFrom + Rise * w, p.Z);
            if (done) _rising = false;
        }

        switch (_fade)
        {
            case Fade.In:
                _fadeElapsed += delta;
                if (FadeTo(label, 1f)) _fade = Fade.OutNext;
                break;
            case Fade.OutNext:
                // The fade-out begins the frame after the fade-in ends, from wherever the alpha stands.
                _fade = Fade.Out;
                _fadeElapsed = delta;
                _fadeFrom = label.Alpha;
                if (FadeTo(label, 0f)) _fade = Fade.None;
                break;
            case Fade.Out:
                _fadeElapsed += delta;
                if (FadeTo(label, 0f)) _fade = Fade.None;
                break;
        }
    }

    /// <summary>Shows the current fade towards <paramref name="to"/>; true once it has ended.</summary>
    private bool FadeTo(Label label, float to)
    {
        bool done = _fadeElapsed >= FadeSeconds - TimeEpsilon;
        float w = done ? 1f : Easing.Evaluate(Tween.DefaultEase, _fadeElapsed / FadeSeconds);
        label.Alpha = _fadeFrom + (to - _fadeFrom) * w;
        if (done) _fadeFrom = to;
        return done;
    }
}
