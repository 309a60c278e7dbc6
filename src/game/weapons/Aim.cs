using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The aim volume on the player's character: a trigger that lists the bots, traffic cars, helicopters,
/// turrets and the level's destruction targets inside it, from which the player's weapons choose their target.
/// </summary>
public class Aim : Behaviour
{
    // PERF: room from the start for a busy street's bots and traffic (and the entries of parked ones, which
    // leave without an exit), so a fight does not grow them.
    const int Room = 128;
    public List<SceneObject> enemyList = new(Room);
    bool theSame;
    /// <summary>The life each entry was in when it came in: a walker or car parked and handed out again is another one.</summary>
    readonly Dictionary<SceneObject, int> lifeAtEntry = new(Room);

    /// <summary>The entry is gone, cannot be aimed at, or is a pooled object that has come back in a new life since it came in.</summary>
    public bool Stale(SceneObject entry)
    {
        if (!entry || !Aimable(entry)) return true;
        return lifeAtEntry.TryGetValue(entry, out int life) && life != entry.Life;
    }

    /// <summary>Drops stale entries (what the weapons do before they choose a target).</summary>
    public void Prune()
    {
        for (int i = enemyList.Count - 1; i >= 0; i--)
        {
            var e = enemyList[i];
            if (!Stale(e)) continue;
            enemyList.RemoveAt(i);
            lifeAtEntry.Remove(e);
        }
    }

    /// <summary>
    /// What the weapons may aim at: bots and traffic cars by their tags, helicopters and turrets (things
    /// that can be brought down) until they are, and a level's destruction targets until they count, so a
    /// marked barrel nearer than anyone else is what the shots go to.
    /// </summary>
    public static bool Aimable(SceneObject o)
    {
        if (o.CompareTag("bot") || o.CompareTag("tagcar")) return true;
        var wreck = o.GetComponent<AirWreck>();
        if (wreck != null) return !wreck.Wrecked;
        var target = o.GetComponent<DestructionTarget>();
        return target != null && !target.counted;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!Aimable(other.Owner)) return;
        var entering = other.Owner;
        theSame = false;
        for (int i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (!e) continue;
            if (ReferenceEquals(e, entering)) theSame = true;
        }
        if (!theSame) enemyList.Add(entering);
        lifeAtEntry[entering] = entering.Life;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("bot") && !other.CompareTag("tagcar") && !other.Owner.GetComponent<AirWreck>()
            && !other.Owner.GetComponent<DestructionTarget>()) return;
        // One line per object leaving, not per collider of it (a car leaves with each of its boxes).
        lifeAtEntry.Remove(other.Owner);
        if (enemyList.Remove(other.Owner)) Log.Info("Exit");
    }
}
