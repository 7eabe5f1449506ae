using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Driving;

/// <summary>
/// Copies of the floating bonus text, kept for reuse: a copy taken off the screen waits for the
/// next bonus and comes back standing where the template puts a new copy (its label where the
/// template has it, at the template's alpha), so a run makes one copy per bonus on screen at once.
/// </summary>
internal sealed class BonusTextPool
{
    private readonly List<SceneObject> _idle = new(4);
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _labelPosition;
    private float _labelAlpha;

    /// <summary>Copies waiting for the next bonus.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>A copy of <paramref name="template"/> on screen, an idle one when there is one; null without a template.</summary>
    public SceneObject? Take(Template? template)
    {
        while (_idle.Count > 0)
        {
            var idle = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
            if (idle == null) continue;
            idle.Transform.Position = _position;
            idle.Transform.Rotation = _rotation;
            var anim = idle.GetComponent<CoinTxtAnim>();
            if (anim != null && anim.text != null)
            {
                anim.text.Transform.LocalPosition = _labelPosition;
                anim.text.Alpha = _labelAlpha;
            }
            idle.SetActive(true);
            return idle;
        }
        if (template is null) return null;
        var text = SceneObject.Instantiate(template);
        _position = text.Transform.Position;
        _rotation = text.Transform.Rotation;
        var made = text.GetComponent<CoinTxtAnim>();
        if (made != null && made.text != null)
        {
            _labelPosition = made.text.Transform.LocalPosition;
            _labelAlpha = made.text.Alpha;
        }
        return text;
    }

    /// <summary>Takes a copy off the screen and keeps it for the next bonus.</summary>
    public void Return(SceneObject? text)
    {
        if (text == null) return;
        text.SetActive(false);
        _idle.Add(text);
    }

    /// <summary>Destroys the idle copies (their car is going).</summary>
    public void DestroyIdle()
    {
        for (int i = 0; i < _idle.Count; i++)
        {
            var idle = _idle[i];
            if (idle != null) SceneObject.Destroy(idle);
        }
        _idle.Clear();
    }
}
