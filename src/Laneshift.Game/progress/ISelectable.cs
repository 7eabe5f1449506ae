namespace Laneshift.Game.Progress;

/// <summary>Something a garage button can set up; no type takes it on.</summary>
public interface ISelectable
{
    void SetupButton(bool isLocked, object parameter);
}
