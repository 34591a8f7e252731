namespace FieldDay.Platform;

/// <summary>What a driver asks of a vehicle for one physics step.</summary>
public struct VehicleInput
{
    /// <summary>−1..1. Forward is positive; against the direction of travel it brakes first and
    /// then, once the vehicle has all but stopped, drives the other way.</summary>
    public float Throttle;

    /// <summary>−1..1, right is positive.</summary>
    public float Steer;

    public bool Brake;
    public bool Handbrake;

    public VehicleInput(float throttle, float steer, bool brake = false, bool handbrake = false)
    {
        Throttle = throttle;
        Steer = steer;
        Brake = brake;
        Handbrake = handbrake;
    }
}

/// <summary>Something other than the player that drives a vehicle: the AI driver, or a script
/// of the game's. While the player does not control a vehicle, its controller asks the first
/// running component on its own object that implements this, once per physics step.</summary>
public interface IVehicleDriver
{
    /// <summary>Fills this step's controls; returning false leaves the vehicle undriven (it
    /// coasts to a stop and holds).</summary>
    bool TryDrive(VehicleController vehicle, out VehicleInput input);
}
