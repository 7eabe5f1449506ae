using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Driving;

/// <summary>The near-miss bonus of the player's car: the side rays, the 500 ms bonus waits and the floating bonus texts (kept in a <see cref="BonusTextPool"/>).</summary>
public sealed partial class CarController
{
    private const float SideRayHeight = 0.5f;
    private const float NearMissSpeed = 85f;
    private const int Bonus = 100;
    private const int BonusTextMs = 500;
    private const string HitOnTheLeft = "Hit on the left by: get Coin 100RS ";
    private const string NewHitOnTheLeft = "New hit on the left: ";

    /// <summary>Template of the floating bonus text (a <see cref="CoinTxtAnim"/> on its root).</summary>
    public Template? coinTxt;
    /// <summary>Layers the side rays see (the traffic cars').</summary>
    public LayerMask detectionLayer;
    internal readonly float rayLength = 1.3f;
    internal readonly float radius = 1.25f;

    internal SceneObject? lastLeftHitObject;
    internal SceneObject? lastRightHitObject;

    // Debug lines of the near-miss check, made once per traffic car.
    private readonly Dictionary<SceneObject, string> _hitLines = new();
    private readonly Dictionary<SceneObject, string> _newHitLines = new();

    protected override void OnFrame() => NearMissCheck();

    /// <summary>
    /// One run of the near-miss check: both side rays now; the left side, then the right. A side
    /// that pays waits 500 ms of real time, and the rest of the run goes on after the wait.
    /// </summary>
    private void NearMissCheck()
    {
        var right = Transform.Right;
        var origin = Transform.Position + new Vector3(0f, SideRayHeight, 0f);
        bool leftHit = Physics.Raycast(origin, -right, out var left, rayLength, detectionLayer);
        bool rightHit = Physics.Raycast(origin, right, out var rightInfo, rayLength, detectionLayer);
        var rightObject = rightHit ? rightInfo.Collider!.SceneObject : null;

        if (leftHit && currentSpeed >= NearMissSpeed)
        {
            var seen = left.Collider!.SceneObject;
            Log.Info(Line(_hitLines, HitOnTheLeft, seen));
            if (lastLeftHitObject != seen)
            {
                Log.Info(Line(_newHitLines, NewHitOnTheLeft, seen));
                lastLeftHitObject = seen;
            }
        }
        else if (lastLeftHitObject != null)
        {
            lastLeftHitObject = null;
            PayLeftThenRight(rightHit, rightObject);
            return;
        }
        RightSide(rightHit, rightObject);
    }

    private void PayLeftThenRight(bool rightHit, SceneObject? rightObject)
    {
        var text = PayBonus();
        _payouts.Add(new Payout
        {
            DueMs = GameTime.RealTimeMs + BonusTextMs,
            Text = text,
            Left = true,
            RightHit = rightHit,
            RightObject = rightObject,
        });
    }

    private void RightSide(bool rightHit, SceneObject? rightObject)
    {
        if (rightHit && currentSpeed >= NearMissSpeed)
        {
            if (lastRightHitObject != rightObject) lastRightHitObject = rightObject;
        }
        else if (lastRightHitObject != null)
        {
            lastRightHitObject = null;
            PayRight();
        }
    }

    private void PayRight()
    {
        var text = PayBonus();
        UiController_PlayArea.coinsShow += Bonus;
        _payouts.Add(new Payout { DueMs = GameTime.RealTimeMs + BonusTextMs, Text = text });
    }

    /// <summary>Adds the bonus to the stored total, logs it, shows the floating text and plays the coin sound.</summary>
    private SceneObject? PayBonus()
    {
        var hud = uiController_Playarea;
        if (hud != null) hud.setCoins(Bonus);
        Log.Info(CounText);
        var text = _bonusTexts.Take(coinTxt);
        if (text != null)
        {
            var anim = text.GetComponent<CoinTxtAnim>();
            if (anim != null) anim.AnimateText();
        }
        var audio = AudioManager.Instance;
        if (audio != null) audio.Playsfx(audio.CoinCollect, 1f);
        return text;
    }

    // ---------- bonus waits and texts ----------

    /// <summary>A bonus waiting out its 500 real milliseconds; a left one goes on with the right side after it.</summary>
    private struct Payout
    {
        public double DueMs;
        public SceneObject? Text;
        public bool Left;
        public bool RightHit;
        public SceneObject? RightObject;
    }

    private readonly List<Payout> _payouts = new(8);
    private readonly BonusTextPool _bonusTexts = new();

    // After the frame's sequences, before the animations: the waits run on real time, also while paused.
    protected override void OnAfterFrame() => RunPayouts();

    private void RunPayouts()
    {
        int count = _payouts.Count;
        if (count == 0) return;
        double now = GameTime.RealTimeMs + 1e-6;
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            var p = _payouts[i];
            if (p.DueMs > now)
            {
                _payouts[write++] = p;
                continue;
            }
            if (p.Left) UiController_PlayArea.coinsShow += Bonus;
            _bonusTexts.Return(p.Text);
            if (p.Left) RightSide(p.RightHit, p.RightObject);
        }
        // Bonuses paid by the right sides above wait on.
        for (int i = count; i < _payouts.Count; i++) _payouts[write++] = _payouts[i];
        _payouts.RemoveRange(write, _payouts.Count - write);
    }

    protected override void OnDestroyed()
    {
        _bonusTexts.DestroyIdle();
        _payouts.Clear();
    }

    private static ref string? _counText => ref GameState.Current.counText;
    private static ref int _counTextOf => ref GameState.Current.counTextOf;

    private static string CounText
    {
        get
        {
            if (_counTextOf != coun)
            {
                _counText = "RS" + coun.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _counTextOf = coun;
            }
            return _counText!;
        }
    }

    private static string Line(Dictionary<SceneObject, string> cache, string prefix, SceneObject seen)
    {
        if (!cache.TryGetValue(seen, out var line))
        {
            line = prefix + seen.Name;
            cache[seen] = line;
        }
        return line;
    }
}
