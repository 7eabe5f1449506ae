using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Driving;

/// <summary>Breaks a model into loose physical parts thrown upwards with a random spin.</summary>
public sealed class CarExplode : Component
{
    private SceneObject? originalGameObject;
    private SceneObject? model;
    internal RigidBody[] rbs = Array.Empty<RigidBody>();

    /// <summary>The intact model, hidden by the explosion (scene data).</summary>
    public SceneObject? OriginalGameObject
    {
        get => originalGameObject;
        set => originalGameObject = value;
    }

    /// <summary>The object whose parts fly apart (scene data).</summary>
    public SceneObject? Model
    {
        get => model;
        set => model = value;
    }

    protected override void OnCreated()
    {
        if (model != null) rbs = model.GetComponentsInChildren<RigidBody>();
    }

    /// <summary>Hides the intact model and throws every part with <paramref name="externalForce"/> plus 200 upwards.</summary>
    public void ExplodeObjct(Vector3 externalForce)
    {
        if (originalGameObject != null) originalGameObject.SetActive(false);
        foreach (var part in rbs)
        {
            if (part == null) continue;
            part.Transform.SetParent(null, keepWorldPose: true);
            var collider = part.GetComponent<MeshCollider>();
            if (collider != null) collider.Enabled = true;
            part.IsKinematic = false;
            part.Interpolate = true;
            part.AddForce(externalForce + new Vector3(0f, 200f, 0f), ForceKind.Impulse);
            part.AddTorque(InsideUnitSphere() * 0.5f, ForceKind.Impulse);
        }
    }

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
