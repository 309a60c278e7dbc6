using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case; the name stays as the content refers to it.
#pragma warning disable CS8981

/// <summary>
/// The mission list on the parent of the level's mission markers: hides the other markers while a
/// mission runs and brings them back when it ends.
/// </summary>
public class missioncontroller : Behaviour
{
    /// <summary>The list's own transform and its active descendants at the last <see cref="HideOther"/>.</summary>
    public Transform[] mission = Array.Empty<Transform>();
    /// <summary>The list's own transform and its active descendants at the first frame.</summary>
    public Transform[] missionStart = Array.Empty<Transform>();

    public override void OnStart()
    {
        missionStart = ActiveTree();
    }

    /// <summary>Hides every entry except <paramref name="target"/> (and the list itself); the target's children go too.</summary>
    public void HideOther(SceneObject target)
    {
        mission = ActiveTree();
        for (int i = 1; i < mission.Length; i++)
        {
            var o = mission[i].Owner;
            if (!ReferenceEquals(o, target)) o.SetActive(false);
        }
    }

    /// <summary>
    /// Shows again every entry of the first frame's list that still exists; markers destroyed since
    /// (finished missions) are skipped. Counting only up to the length of the last hidden list, less one,
    /// would leave the last live marker hidden for good once two missions were done.
    /// </summary>
    public void ShowAll()
    {
        for (int i = 1; i < missionStart.Length; i++)
        {
            var o = missionStart[i]?.Owner;
            if (o) o!.SetActive(true);
        }
    }

    Transform[] ActiveTree()
    {
        var list = new List<Transform> { Transform };
        AddActiveDescendants(Transform, list);
        return list.ToArray();
    }

    static void AddActiveDescendants(Transform t, List<Transform> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.Owner.ActiveInHierarchy) continue;
            into.Add(c);
            AddActiveDescendants(c, into);
        }
    }
}
