using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blocktown.Platform;

/// <summary>
/// A second tree holding only the trigger shapes (big volumes aside, which are few and checked directly).
/// A solid collider that moved pairs only with triggers, so it searches this small tree instead of the
/// world's, which holds every building, crate and car. A trigger's entry is brought up to date whenever
/// the trigger moved, before any search of the step.
/// </summary>
internal sealed partial class PhysicsWorld
{
    sealed class TriggerProxy : IDynamicTreeProxy
    {
        public Collider Collider = null!;
        public RigidBodyShape Shape = null!;
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox => Shape.WorldBoundingBox;
    }

    // The tree tracks no pairs of its own.
    readonly DynamicTree triggerTree = new(static (_, _) => false);
    readonly List<IDynamicTreeProxy> triggerCandidates = new(256);

    /// <summary>Brings a collider that moved into the trigger tree, up to date, or out of it.</summary>
    void IndexTrigger(Collider c)
    {
        var list = c.triggerProxies as List<TriggerProxy>;
        if (!c.IsTrigger || c.bigVolume || c.jbody == null || c.shapes.Count == 0)
        {
            if (list != null && c.triggerIndexed) UnindexTrigger(c);
            return;
        }
        if (list == null) c.triggerProxies = list = new List<TriggerProxy>(c.shapes.Count);
        bool same = c.triggerIndexed && list.Count == c.shapes.Count;
        for (int i = 0; same && i < list.Count; i++) same = list[i].Shape == c.shapes[i];
        if (same)
        {
            for (int i = 0; i < list.Count; i++) triggerTree.Update(list[i]);
            return;
        }
        if (c.triggerIndexed) UnindexTrigger(c);
        // The entries are kept for the collider's next shapes: a rebuilt trigger allocates none.
        while (list.Count < c.shapes.Count) list.Add(new TriggerProxy { Collider = c });
        if (list.Count > c.shapes.Count) list.RemoveRange(c.shapes.Count, list.Count - c.shapes.Count);
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Shape = c.shapes[i];
            triggerTree.AddProxy(list[i], active: false);
        }
        c.triggerIndexed = true;
    }

    /// <summary>A trigger's entries made ahead, while its pooled tree is reserved.</summary>
    static void PrepareTriggerEntries(Collider c, int n)
    {
        if (c.triggerProxies != null) return;
        var list = new List<TriggerProxy>(n);
        for (int i = 0; i < n; i++) list.Add(new TriggerProxy { Collider = c });
        c.triggerProxies = list;
    }

    void UnindexTrigger(Collider c)
    {
        if (!c.triggerIndexed) return;
        c.triggerIndexed = false;
        var list = (List<TriggerProxy>)c.triggerProxies!;
        for (int i = 0; i < list.Count; i++) triggerTree.RemoveProxy(list[i]);
    }

    /// <summary>The trigger search of a solid collider that moved: the trigger tree and the big volumes.</summary>
    void SearchFromSolid(Collider m, int stamp)
    {
        for (int si = 0; si < m.shapes.Count; si++)
        {
            var ms = m.shapes[si];
            var box = ms.WorldBoundingBox;
            triggerCandidates.Clear();
            triggerTree.Query(triggerCandidates, box);
            for (int k = 0; k < triggerCandidates.Count; k++)
            {
                var p = (TriggerProxy)triggerCandidates[k];
                var o = p.Collider;
                if (o == m || o.world != this) continue;
                // Both moved: the one with the lower id tests the pair.
                if (o.movedStamp == stamp && o.id < m.id) continue;
                TestPair(m, ms, o, p.Shape, m, stamp);
            }
            for (int v = 0; v < bigVolumes.Count; v++)
            {
                var o = bigVolumes[v];
                if (o.jbody == null || o.world != this) continue;
                bool first = o.movedStamp == stamp && o.id < m.id;
                for (int k = 0; k < o.shapes.Count; k++)
                {
                    var os = o.shapes[k];
                    if (JBoundingBox.Disjoint(box, os.WorldBoundingBox)) continue;
                    TestPair(m, ms, o, os, first ? o : m, stamp);
                }
            }
        }
        triggerCandidates.Clear();
    }
}
