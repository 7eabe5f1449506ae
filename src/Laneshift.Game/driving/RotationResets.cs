using System.Collections;
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Driving;

/// <summary>A car whose rotation resets steady it: its body and its "being steadied" mark.</summary>
internal interface ISteadiedCar
{
    RigidBody? Body { get; }
    bool Steadying { set; }
    Routine StartRoutine(IEnumerator body);
}

/// <summary>
/// A car's rotation-reset routines. Every step that moves the car sideways begins one: it marks
/// the car as being steadied at once, waits a little in scaled seconds, then turns the body back
/// to no rotation over a set time, one step per frame, and clears the mark. Several overlap; the
/// first to finish clears the mark. They run as slots of one long-lived timed routine of the
/// car, so beginning one costs no allocation.
/// </summary>
internal sealed class RotationResets
{
    private readonly float _waitSeconds;
    private readonly float _duration;

    private enum Phase : byte { Free, Waiting, Turning }

    private struct Slot
    {
        public Phase Phase;
        public double Due;
        public float Elapsed;
        public Quaternion Initial;
        public long Order;
    }

    private readonly ISteadiedCar _car;
    private Slot[] _slots = new Slot[16];
    private int _count;
    private long _order;

    public RotationResets(ISteadiedCar car, float waitSeconds, float duration)
    {
        _car = car;
        _waitSeconds = waitSeconds;
        _duration = duration;
    }

    /// <summary>Resets now running or waiting.</summary>
    public int Running => _count;

    public void Start() => _car.StartRoutine(Run());

    /// <summary>Begins one reset: the car is marked as being steadied at once.</summary>
    public void Begin()
    {
        _car.Steadying = true;
        if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_count++] = new Slot { Phase = Phase.Waiting, Due = GameTime.Time + _waitSeconds, Order = _order++ };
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
        var body = _car.Body;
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
            if (slot.Elapsed < _duration)
            {
                if (body != null) body.MoveRotation(Quaternion.Lerp(slot.Initial, Quaternion.Identity, slot.Elapsed / _duration));
                slot.Elapsed += GameTime.Delta;
                _slots[write++] = slot;
                continue;
            }
            if (body != null) body.MoveRotation(Quaternion.Identity);
            _car.Steadying = false;
        }
        _count = write;
    }
}
