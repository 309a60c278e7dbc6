using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The character controller package's part on the player's object: it keeps the character on the ground
/// while active, and stops moving it for good once it receives the message "StopController".
/// </summary>
public class FirstPersonController : Behaviour
{
    /// <summary>Downward acceleration while airborne, metres per second squared.</summary>
    public float gravity = 9.81f;
    bool m_IsActive = true;
    float fallSpeed;
    CharacterMover? mover;

    /// <summary>The controller still moves the character.</summary>
    public bool IsActive => m_IsActive;

    public override void OnStart() => mover = GetComponent<CharacterMover>();

    // PERF: every physics step; one move of the capsule.
    public override void OnPhysicsStep()
    {
        if (!m_IsActive || !mover) return;
        if (mover!.IsGrounded) fallSpeed = 0f;
        else fallSpeed += gravity * Time.Delta;
        mover.Move(new Vector3(0f, -(fallSpeed + 0.1f) * Time.Delta, 0f));
    }

    void StopController()
    {
        m_IsActive = false;
        fallSpeed = 0f;
    }
}
