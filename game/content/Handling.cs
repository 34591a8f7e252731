using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>How a garage vehicle drives: the figures its vehicle controller is given. Tuned so
/// each machine feels like what it is — a tractor that pulls away over a few seconds, slows on
/// its engine when the pedal is let go and turns round in a yard; the harvester slower and
/// wider. docs/HANDLING.md lists what these give on flat ground.</summary>
public sealed record VehicleHandling
{
    public float TopSpeedKmh { get; init; } = 34f;
    public float MaxAcceleration { get; init; } = 2.6f;
    /// <summary>Power per tonne, W/kg.</summary>
    public float EnginePower { get; init; } = 16f;
    public float EngineBraking { get; init; } = 1.4f;
    public float BrakeDeceleration { get; init; } = 8f;
    /// <summary>Lock at a standstill, degrees.</summary>
    public float MaxSteerAngle { get; init; } = 45f;
    public float SteerRate { get; init; } = 110f;

    public static readonly VehicleHandling SmallTractor = new() { TopSpeedKmh = 34f, MaxAcceleration = 2.7f, EnginePower = 16f };
    public static readonly VehicleHandling MediumTractor = new() { TopSpeedKmh = 38f, MaxAcceleration = 2.6f, EnginePower = 16.5f };
    public static readonly VehicleHandling BigTractor = new() { TopSpeedKmh = 42f, MaxAcceleration = 2.5f, EnginePower = 17f, MaxSteerAngle = 47f };
    public static readonly VehicleHandling Harvester = new()
    {
        TopSpeedKmh = 24f, MaxAcceleration = 1.9f, EnginePower = 9f, EngineBraking = 1.2f,
        BrakeDeceleration = 6f, MaxSteerAngle = 40f, SteerRate = 90f,
    };

    public void ApplyTo(VehicleController car)
    {
        car.TopSpeedKmh = TopSpeedKmh;
        car.MaxAcceleration = MaxAcceleration;
        car.EnginePower = EnginePower;
        car.EngineBraking = EngineBraking;
        car.BrakeDeceleration = BrakeDeceleration;
        car.MaxSteerAngle = MaxSteerAngle;
        car.SteerRate = SteerRate;
    }
}
