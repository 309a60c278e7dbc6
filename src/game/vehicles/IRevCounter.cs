namespace Blocktown.Game;

/// <summary>What a car's drive script offers the rev counter: the gear, the engine speed and the road speed.</summary>
public interface IRevCounter
{
    /// <summary>1 and up forward, 0 neutral, −1 reverse.</summary>
    int Gear { get; }
    /// <summary>Revolutions per minute.</summary>
    float EngineRpm { get; }
    /// <summary>Road speed, km/h, whatever the direction.</summary>
    float SpeedKmh { get; }
}
