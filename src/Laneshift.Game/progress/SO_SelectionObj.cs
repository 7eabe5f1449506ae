using System.Numerics;
using Laneshift.Engine.Rendering;

namespace Laneshift.Game.Progress;

/// <summary>Colour and sprite lists kept as data; nothing reads them.</summary>
public sealed class SO_SelectionObj
{
    public List<Vector4> carColor = new();
    public List<Sprite> WheelSprite = new();
    public List<Sprite> StickerSprite = new();
}
