using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Driving;

/// <summary>The head lights of the player's car: the lamps, their glow, the flash sound and the word to the traffic ahead.</summary>
public sealed partial class CarController
{
    public SceneObject? lite_1;
    public SceneObject? lite_2;
    /// <summary>The renderer with the head-light material.</summary>
    public MeshRenderer? objectRenderer;
    public Vector4 emissionColorOn;
    public Vector4 emissionColorOff;
    /// <summary>Index of the head-light material among <see cref="objectRenderer"/>'s materials.</summary>
    public int HeadLightNo;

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
}
