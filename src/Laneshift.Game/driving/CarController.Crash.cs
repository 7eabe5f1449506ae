using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Driving;

/// <summary>The crash of the player's car: scores stored on any touch of traffic, and at speed the explosion, the camera push and the game over.</summary>
public sealed partial class CarController
{
    public const string TrafficCarTag = "TrafficCar";
    private const float CrashSpeed = 25f;
    private const float ScoreOffset = 2f;

    /// <summary>The explosion effect, inactive until a crash.</summary>
    public SceneObject? ExplosionParticle;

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
