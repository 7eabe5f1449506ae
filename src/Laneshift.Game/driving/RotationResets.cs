using System.Collections;
using System.Numerics;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Driving;

/// <summary>
/// The car's rotation-reset routines. Every physics step that moves the car sideways begins one:
/// it marks the car as being steadied at once, waits 0.02 scaled seconds, then turns the body
/// back to no rotation over 0.1 s, one step per frame, and clears the mark. Several overlap; the
/// first to finish clears the mark. They run as slots of one long-lived timed routine of the
/// car, so beginning one costs no allocation.
/// </summary>
internal sealed class RotationResets
{
    private const float WaitSeconds = 0.02f;
    private const float Duration = 0.1f;

    private enum Phase : byte { Free, Waiting, Turning }

    private struct Slot
    {
        public Phase Phase;
        public double Due;
        public float Elapsed;
        public Quaternion Initial;
        public long Order;
    }

    private readonly CarController _car;
    private Slot[] _slots = new Slot[16];
    private int _count;
    private long _order;

    public RotationResets(CarController car) => _car = car;

    /// <summary>Resets now running or waiting.</summary>
    public int Running => _count;

    public void Start() => _car.StartRoutine(Run());

    /// <summary>Begins one reset: the car is marked as being steadied at once.</summary>
    public void Begin()
    {
        _car.stableCar = true;
        if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_count++] = new Slot { Phase = Phase.Waiting, Due = GameTime.Time + WaitSeconds, Order = _order++ };
    }

    private IEnumerator Run()
    {
        while (true)
        {
            Advance();
            yield return null;
        }
    }

    /// <summary>One frame of every reset, oldest first.</summary>
    private void Advance()
    {
        var body = _car.rb;
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.Phase == Phase.Waiting)
            {
                if (GameTime.Time < slot.Due - 1e-9)
                {
                    _slots[write++] = slot;
                    continue;
                }
                slot.Phase = Phase.Turning;
                slot.Initial = body != null ? body.Rotation : Quaternion.Identity;
                slot.Elapsed = 0f;
            }
            if (slot.Elapsed < Duration)
            {
                if (body != null) body.MoveRotation(Quaternion.Lerp(slot.Initial, Quaternion.Identity, slot.Elapsed / Duration));
                slot.Elapsed += GameTime.Delta;
                _slots[write++] = slot;
                continue;
            }
            if (body != null) body.MoveRotation(Quaternion.Identity);
            _car.stableCar = false;
        }
        _count = write;
    }
}
