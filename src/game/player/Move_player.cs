using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Walks and turns the player's character from the on-screen joystick.</summary>
public class Move_player : Behaviour
{
    public float speedMove = 100f;
    public float speedRotation = 2f;
    public Vector2 joyHor;
    public WeaponController wpc;
    public SceneObject cross;
}
