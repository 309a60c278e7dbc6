using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A stretch of road before a corner: a computer-driven car (a collider tagged "AI") that is in it at
/// <see cref="minCarSpeed"/> or faster gets its rear brakes on until it is slower.
/// </summary>
public class AIBrakeSector : Behaviour
{
    public const string CarTag = "AI";

    /// <summary>Brake torque on each rear wheel while a car is too fast here.</summary>
    public float maxBreakTorque;
    /// <summary>Speed from which the sector brakes, km/h.</summary>
    public float minCarSpeed;

    public override void OnTriggerStay(Collider other)
    {
        var car = CarOf(other);
        if (car == null) return;
        if (car.currentSpeed < minCarSpeed)
        {
            car.inSector = false;
            car.SetRearBrake(0f);
        }
        else
        {
            car.inSector = true;
            car.SetRearBrake(maxBreakTorque);
        }
        car.isBraking = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        var car = CarOf(other);
        if (car == null) return;
        car.inSector = false;
        car.SetRearBrake(0f);
        car.isBraking = false;
    }

    static AICarScript? CarOf(Collider other) =>
        other.Tag == CarTag ? other.Transform.Root.Owner.GetComponent<AICarScript>() : null;
}
