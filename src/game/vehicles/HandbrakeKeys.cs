using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The handbrake works on the keys of the fire action (Space unless the player put it elsewhere): on foot
/// that key fires, in a car it pulls the handbrake and fires nothing. Only the keys count, not the
/// action's pad trigger, which accelerates a car.
/// </summary>
public static class HandbrakeKeys
{
    /// <summary>The action whose keys pull the handbrake.</summary>
    public const string Action = "Fire";

    // PERF: every physics step of a driven car; a walk over one or two keys, no allocation.
    public static bool Held(string action = Action)
    {
        var b = Input.Button(action);
        if (b == null) return false;
        var keys = b.Keys;
        for (int i = 0; i < keys.Length; i++)
            if (Input.GetKey(keys[i])) return true;
        return false;
    }
}
