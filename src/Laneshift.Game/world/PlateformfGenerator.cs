using System.Collections;
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>
/// A road of live sections <see cref="sectionLength"/> apart, taken from a pool of clones of the
/// section templates made once at start. Every 0.1 s of game time each live section more than a
/// section length behind the player is swapped for a random free pooled one, one whole road
/// length further on.
/// </summary>
public sealed class PlateformfGenerator : Component
{
    public const string PlayerTag = "Player";
    public const string SectionName = "SectionObj";
    public const string TickLine = "Hey...____";

    public Template[] sectionPrefab = Array.Empty<Template>();
    public SceneObject?[] sectionPool = new SceneObject?[20];
    public SceneObject?[] section = new SceneObject?[10];
    public Transform? playerTransformCar;
    private readonly WaitSeconds waitSec = Wait.Seconds(0.1f);
    public int sectionLength = 25;

    protected override void OnFirstFrame()
    {
        playerTransformCar = SceneObject.FindWithTag(PlayerTag)?.Transform;
        if (sectionPrefab.Length == 0)
        {
            Log.Error("the section generator has no section templates");
            return;
        }
        for (int i = 0, t = 0; i < sectionPool.Length; i++, t = (t + 1) % sectionPrefab.Length)
        {
            var clone = SceneObject.Instantiate(sectionPrefab[t]);
            clone.Name = SectionName;
            clone.SetActive(false);
            sectionPool[i] = clone;
        }
        for (int i = 0; i < section.Length; i++)
        {
            var s = GetrandomSectionFromPool();
            if (s == null) break;
            float x = sectionPool[i]?.Transform.Position.X ?? 0f;
            s.Transform.Position = new Vector3(x, 0f, i * sectionLength);
            s.SetActive(true);
            section[i] = s;
        }
        StartRoutine(Recycle());
    }

    private IEnumerator Recycle()
    {
        while (true)
        {
            UpdatesectionPosition();
            Log.Info(TickLine);
            yield return waitSec;
        }
    }

    /// <summary>
    /// A free pooled section: the first inactive one walking forward (and round) from a random
    /// start; null, with an error line, when every pooled section is live.
    /// </summary>
    public SceneObject? GetrandomSectionFromPool()
    {
        int count = sectionPool.Length;
        if (count == 0) return null;
        int a = GameRandom.Range(0, count - 1);
        for (int probed = 0; probed < count; probed++, a = a + 1 < count ? a + 1 : 0)
        {
            var s = sectionPool[a];
            if (s != null && !s.ActiveInScene) return s;
        }
        Log.Error("the section pool has no free section; the road keeps the sections it has");
        return null;
    }

    /// <summary>One recycling pass over the live slots, in order.</summary>
    public void UpdatesectionPosition()
    {
        if (playerTransformCar == null) return;
        float player = playerTransformCar.Position.Z;
        for (int i = 0; i < section.Length; i++)
        {
            var live = section[i];
            if (live == null) continue;
            var at = live.Transform.Position;
            if (at.Z - player >= -sectionLength) continue;
            live.SetActive(false);
            var next = GetrandomSectionFromPool();
            if (next == null)
            {
                live.SetActive(true);
                continue;
            }
            next.Transform.Position = new Vector3(at.X, 0f, at.Z + sectionLength * section.Length);
            next.SetActive(true);
            section[i] = next;
        }
    }

    /// <summary>Writes a debug line; the pool is made at start.</summary>
    public void CreatesectionPool() => Log.Info("Hi....");
}
