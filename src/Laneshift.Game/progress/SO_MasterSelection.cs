namespace Laneshift.Game.Progress;

/// <summary>The garage's item lists; an item's position in its list is its index in the stored keys.</summary>
public sealed class SO_MasterSelection
{
    public List<SO_ColorSelection> ColorList = new();
    public List<SO_WheelSelection> WheelList = new();
    public List<SO_Decal> DecalList = new();
}
