using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>The car detector that travels with the player on foot: shows the steal button beside a car.</summary>
public class Car_detected : Behaviour
{
    public SceneObject? ugon;
    public Control? control;

    /// <summary>The collider last reported inside the detector is a traffic car ("tagcar"); shared by every detector.</summary>
    public static bool nearCar;
}
