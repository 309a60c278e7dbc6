using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The aim volume on the player's character: a trigger that lists the bots and traffic cars inside it,
/// from which the player's weapons choose their target.
/// </summary>
public class Aim : Behaviour
{
    public List<SceneObject> enemyList = new();
    bool theSame;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("bot") && !other.CompareTag("tagcar")) return;
        var entering = other.Owner;
        theSame = false;
        for (int i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (!e) continue;
            if (ReferenceEquals(e, entering)) theSame = true;
        }
        if (!theSame) enemyList.Add(entering);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("bot") && !other.CompareTag("tagcar")) return;
        Log.Info("Exit");
        enemyList.Remove(other.Owner);
    }
}
