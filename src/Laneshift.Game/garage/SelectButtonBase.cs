using System.Globalization;
using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Garage;

/// <summary>
/// One cell of a garage item list: the main button applies the item (its image shows the item and
/// it is usable only while the item is unlocked for the shown car), the buy button buys it (shown
/// only while the item is locked). <typeparamref name="T"/> is the item record.
/// </summary>
public abstract class SelectButtonBase<T> : Component where T : class
{
    public UiButton? mainButton;
    public UiButton? buyButton;

    /// <summary>Reads the item's lock for car <paramref name="index"/> and dresses the cell; <paramref name="dataindex"/> is the item's list position in decimal.</summary>
    public abstract void Initialize(T data, string dataindex, int index);

    protected void SetupButton(bool isLocked, object? parameter)
    {
        mainButton!.Interactable = !isLocked;
        buyButton!.SceneObject.SetActive(isLocked);
        if (parameter is null) return;
        var image = mainButton.SceneObject.GetComponent<UiImage>();
        if (image is null) return;
        if (parameter is Vector4 colour) image.Color = colour;
        else if (parameter is Sprite sprite) image.Sprite = sprite;
    }

    /// <summary>
    /// The stored lock of item <paramref name="dataindex"/> for car <paramref name="index"/>, an absent
    /// key counting as locked; also kept in the record's per-car flags.
    /// </summary>
    protected static bool ReadLock(ItemKind kind, string dataindex, int index, bool[] locks)
    {
        string key = int.TryParse(dataindex, NumberStyles.None, CultureInfo.InvariantCulture, out int item)
            && (dataindex.Length == 1 || dataindex[0] != '0')
            ? StoredKeys.ItemLockKey(kind, item, index)
            : string.Concat(StoredKeys.ItemLockPrefix(kind), dataindex, index.ToString(CultureInfo.InvariantCulture));
        bool locked = Prefs.GetInt(key, 1) == 1;
        locks[index] = locked;
        return locked;
    }
}

/// <summary>A colour cell: tints its main button with the colour.</summary>
public sealed class ColorBtn : SelectButtonBase<SO_ColorSelection>
{
    // The colour handed over as an object, kept so a cell shown again boxes nothing.
    private object? _boxed;
    private Vector4 _boxedColour;

    public override void Initialize(SO_ColorSelection data, string dataindex, int index)
    {
        if (_boxed is null || _boxedColour != data.Color)
        {
            _boxedColour = data.Color;
            _boxed = data.Color;
        }
        SetupButton(ReadLock(ItemKind.Color, dataindex, index, data.isLosck2), _boxed);
    }
}

/// <summary>A wheel cell: shows the rim's sprite on its main button.</summary>
public sealed class WheelBtn : SelectButtonBase<SO_WheelSelection>
{
    public override void Initialize(SO_WheelSelection data, string dataindex, int index) =>
        SetupButton(ReadLock(ItemKind.Wheel, dataindex, index, data.isLosck2), data.WheelSprite);
}

/// <summary>A decal cell: shows the decal's sprite on its main button.</summary>
public sealed class DecalBtn : SelectButtonBase<SO_Decal>
{
    public override void Initialize(SO_Decal data, string dataindex, int index) =>
        SetupButton(ReadLock(ItemKind.Decal, dataindex, index, data.isLosck2), data.Decalsprite);
}

/// <summary>Marks the Buy button inside a garage car model (on the button's own object).</summary>
public sealed class CarButton : Component
{
    public Cars? selectCar;
    public Label? carAmt;

    public void isActive(bool isActive) => SceneObject.SetActive(isActive);
}

/// <summary>Data holder kept in garage scenes; no behaviour.</summary>
public sealed class GenerateSelectButtons : Component
{
    public Transform? parentObject;
}

/// <summary>Data holder kept in garage scenes; no behaviour.</summary>
public sealed class SelectTier : Component
{
    public UiImage? buttonImgs;
}
