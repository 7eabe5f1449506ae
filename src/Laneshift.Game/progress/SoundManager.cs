using Laneshift.Engine.Scene;

namespace Laneshift.Game.Progress;

/// <summary>Kept beside the audio service; it has no behaviour.</summary>
public sealed class SoundManager : Component
{
}
