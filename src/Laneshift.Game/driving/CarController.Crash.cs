using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Driving;

/// <summary>The head lights, the near-miss bonus and the crash of the player's car.</summary>
public sealed partial class CarController
{
    public const string TrafficCarTag = "TrafficCar";
    private const float SideRayHeight = 0.5f;
    private const float NearMissSpeed = 85f;
    private const int Bonus = 100;
    private const int BonusTextMs = 500;
    private const float CrashSpeed = 25f;
    private const float ScoreOffset = 2f;
    private const string HitOnTheLeft = "Hit on the left by: get Coin 100RS ";
    private const string NewHitOnTheLeft = "New hit on the left: ";

    // ---------- template data ----------

    /// <summary>Template of the floating bonus text (a <see cref="CoinTxtAnim"/> on its root).</summary>
    public Template? coinTxt;
    public SceneObject? lite_1;
    public SceneObject? lite_2;
    /// <summary>The renderer with the head-light material.</summary>
    public MeshRenderer? objectRenderer;
    public Vector4 emissionColorOn;
    public Vector4 emissionColorOff;
    /// <summary>Index of the head-light material among <see cref="objectRenderer"/>'s materials.</summary>
    public int HeadLightNo;
    /// <summary>The explosion effect, inactive until a crash.</summary>
    public SceneObject? ExplosionParticle;
    /// <summary>Layers the side rays see (the traffic cars').</summary>
    public LayerMask detectionLayer;
    internal readonly float rayLength = 1.3f;
    internal readonly float radius = 1.25f;

    // ---------- run state ----------

    internal SceneObject? lastLeftHitObject;
    internal SceneObject? lastRightHitObject;

    // Debug lines of the near-miss check, made once per traffic car.
    private readonly Dictionary<SceneObject, string> _hitLines = new();
    private readonly Dictionary<SceneObject, string> _newHitLines = new();

    // ---------- head lights ----------

    /// <summary>Dipper performed (pressed) or canceled (released).</summary>
    public void DipperHit(ActionContext context)
    {
        if (objectRenderer != null) _ = objectRenderer.Materials;
        if (context.IsPerformed) DipperPressed(notifyTraffic: true);
        else if (context.IsCanceled) DipperReleased();
    }

    /// <summary>The head lights come on; with <paramref name="notifyTraffic"/> the traffic ahead is told.</summary>
    internal void DipperPressed(bool notifyTraffic)
    {
        if (objectRenderer != null) _ = objectRenderer.Materials;
        if (notifyTraffic)
        {
            var notify = TraficController.checkTrafficDelegate;
            if (notify != null) notify();
        }
        DipperHit(true);
        if (objectRenderer != null) EmissionColorChange(emissionColorOn, HeadLightNo, objectRenderer);
        var audio = AudioManager.Instance;
        if (audio != null) audio.Playsfx(audio.dipper, 0.7f);
    }

    internal void DipperReleased()
    {
        if (objectRenderer != null) _ = objectRenderer.Materials;
        DipperHit(false);
        if (objectRenderer != null) EmissionColorChange(emissionColorOff, HeadLightNo, objectRenderer);
    }

    /// <summary>Shows or hides the two head-light objects.</summary>
    public void DipperHit(bool isOn)
    {
        if (lite_1 != null) lite_1.SetActive(isOn);
        if (lite_2 != null) lite_2.SetActive(isOn);
    }

    /// <summary>Lights one material of a renderer (its own copy) with an emission colour.</summary>
    public void EmissionColorChange(Vector4 emissionColor, int indexNo, MeshRenderer ObjectRendarar)
    {
        if (ObjectRendarar == null) return;
        var materials = ObjectRendarar.Materials;
        if (indexNo < 0 || indexNo >= materials.Length)
        {
            Log.Warning($"Material index {indexNo} is out of range for {ObjectRendarar.SceneObject.Name}");
            return;
        }
        var material = materials[indexNo];
        material.EnableKeyword(Material.EmissionKeyword);
        material.SetColor(Material.EmissionColorProperty, emissionColor);
    }

    // ---------- near misses ----------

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
        var text = TakeBonusText();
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
    // Bonus-text copies not on screen, shown again by the next bonus.
    private readonly List<SceneObject> _idleTexts = new(4);
    private Vector3 _textPosition;
    private Quaternion _textRotation = Quaternion.Identity;
    private Vector3 _labelPosition;
    private float _labelAlpha;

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
            ReturnBonusText(p.Text);
            if (p.Left) RightSide(p.RightHit, p.RightObject);
        }
        // Bonuses paid by the right sides above wait on.
        for (int i = count; i < _payouts.Count; i++) _payouts[write++] = _payouts[i];
        _payouts.RemoveRange(write, _payouts.Count - write);
    }

    /// <summary>A copy of <see cref="coinTxt"/> standing where the template puts it, from the idle ones when there is one.</summary>
    private SceneObject? TakeBonusText()
    {
        while (_idleTexts.Count > 0)
        {
            var idle = _idleTexts[^1];
            _idleTexts.RemoveAt(_idleTexts.Count - 1);
            if (idle == null) continue;
            idle.Transform.Position = _textPosition;
            idle.Transform.Rotation = _textRotation;
            var anim = idle.GetComponent<CoinTxtAnim>();
            if (anim != null && anim.text != null)
            {
                anim.text.Transform.LocalPosition = _labelPosition;
                anim.text.Alpha = _labelAlpha;
            }
            idle.SetActive(true);
            return idle;
        }
        if (coinTxt is null) return null;
        var text = SceneObject.Instantiate(coinTxt);
        _textPosition = text.Transform.Position;
        _textRotation = text.Transform.Rotation;
        var made = text.GetComponent<CoinTxtAnim>();
        if (made != null && made.text != null)
        {
            _labelPosition = made.text.Transform.LocalPosition;
            _labelAlpha = made.text.Alpha;
        }
        return text;
    }

    /// <summary>Takes a bonus text off the screen and keeps it for the next bonus.</summary>
    private void ReturnBonusText(SceneObject? text)
    {
        if (text == null) return;
        text.SetActive(false);
        _idleTexts.Add(text);
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < _idleTexts.Count; i++)
        {
            var idle = _idleTexts[i];
            if (idle != null) SceneObject.Destroy(idle);
        }
        _idleTexts.Clear();
        _payouts.Clear();
    }

    private static string? _counText;
    private static int _counTextOf = int.MinValue;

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

    // ---------- crash ----------

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other != null) CrashSequence(other);
    }

    /// <summary>What a contact with <paramref name="other"/> starts (tests call it directly).</summary>
    internal void Touch(SceneObject other) => CrashSequence(other);

    /// <summary>
    /// A contact with a traffic car stores the scores and freezes the HUD texts; at speed 25 or
    /// more it also plays the crash: explosion, stop, camera push, pause and the game-over popup.
    /// </summary>
    private async void CrashSequence(SceneObject c)
    {
        if (!c.CompareTag(TrafficCarTag)) return;
        var audio = AudioManager.Instance;
        if (audio != null) audio.StopSound(audio.carAudioSource);
        isCresh = true;
        isGameover = true;
        var hud = uiController_Playarea;
        if (hud != null)
        {
            hud.SetHighScore(distanceCovered - ScoreOffset);
            hud.SetCurrentScore(MathX.RoundHalfEven(distanceCovered - ScoreOffset));
        }
        // The run is over: its score and coins are kept whatever happens next.
        Prefs.Save();

        if (currentSpeed < CrashSpeed) return;
        if (audio != null) audio.StopSound(audio.carAudioSource);
        if (hud != null) hud.isGameoverUI = true;
        if (ExplosionParticle != null) ExplosionParticle.SetActive(true);
        isGameover = true;
        currentSpeed = 0f;
        var camera = cameraMovement;
        if (camera != null) camera.isColide = true;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        if (audio != null) audio.Playsfx(audio.carCresh, 1f);

        await Delay(70);
        if (camera != null)
        {
            var start = camera.Transform.Position;
            var target = start + new Vector3(0f, 0f, 20f);
            float elapsed = 0f;
            while (elapsed < 1f)
            {
                elapsed += GameTime.Delta;
                float t = MathX.Clamp01(elapsed);
                float e = t * t * (3f - 2f * t);
                if (camera != null) camera.Transform.Position = start + (target - start) * e;
                await Task.Yield();
            }
        }
        await Delay(1500);
        GameTime.Scale = 0f;
        if (hud != null) hud.GameOverPopup(hud.gameOver);
    }
}
