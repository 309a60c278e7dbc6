using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blocktown.Platform;

/// <summary>
/// Room in Jitter2's own growing sets, given ahead. A body's set of its contacts and its list of the moving
/// bodies it touches start empty and grow at the first contact (and again at the fourth and eighth at once):
/// in play that was a grenade's first bounce, a car's first knock, a rag doll's first fall, each 56 to 336
/// bytes in the middle of a frame; they are sized when our world makes the body. A tree's stack of free
/// nodes grows when more of its entries are gone at once than ever (coins taken up in a fight, 88 and 152
/// bytes); it is sized to the tree's nodes when a scene makes room for play. An island's set of its bodies
/// starts at three and grows when more moving bodies than ever touch in one (a car driven into a parked one
/// and the bodies beside it, 192 bytes); a moving body's island gets room when the body is made, and every
/// island, the world's pool of spare ones included, when a scene makes room for play. Jitter2 2.13 has no way to size
/// any of them, so their fields are found by reflection, once. A Jitter2 without those fields (another
/// version) just gets no room: nothing is logged, and a platform test names the missing field.
/// </summary>
internal static class JitterRoom
{
    /// <summary>
    /// Contacts at once a moving body has room for. In the `allocs` scenes (fights, the drive, the race) a
    /// moving body held at most 3; a car in a pile-up, a rag doll on a crowded kerb may hold more.
    /// </summary>
    public const int MovingContacts = 16;

    /// <summary>Moving bodies a moving body has room to touch at once (at most 4 in those scenes).</summary>
    public const int MovingConnections = 8;

    /// <summary>
    /// Contacts at once a solid static body (a block, a road, the district's edge, a character's mover) has
    /// room for: at most 7 in those scenes. Kept smaller, since any of them may be touched and most never are.
    /// In `game1` that is 23 static and 120 moving bodies given room, about 65 KB in all (the city's pieces
    /// are merged; most of a level's thousand Jitter2 bodies are triggers, which get none).
    /// </summary>
    public const int StaticContacts = 8;

    /// <summary>
    /// Bodies an island has room for: moving bodies touching one another, one island each. Driving into the
    /// parked cars of `game1` made one of four; a pile of boxes or a pile-up of cars and rag dolls makes more.
    /// </summary>
    public const int IslandBodies = 16;

    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly FieldInfo? contacts = Find("InternalContacts", typeof(HashSet<Arbiter>));
    static readonly FieldInfo? connections = Find("InternalConnections", typeof(List<JBody>));
    static readonly FieldInfo? freeNodes = Find(typeof(DynamicTree), "freeNodes", typeof(Stack<int>));
    static readonly FieldInfo? islandBodies = Find(typeof(Island), "InternalBodies", typeof(HashSet<JBody>));
    static readonly FieldInfo? islandPool = Find(typeof(World), "islandPool", typeof(Stack<Island>));

    static FieldInfo? Find(string name, Type type) => Find(typeof(JBody), name, type);

    static FieldInfo? Find(Type owner, string name, Type type)
    {
        var f = owner.GetField(name, Fields);
        return f != null && f.FieldType == type ? f : null;
    }

    /// <summary>The Jitter2 fields that are missing or of another type (empty with the pinned version; for a test).</summary>
    internal static IEnumerable<string> Missing()
    {
        if (contacts == null) yield return "RigidBody.InternalContacts (HashSet<Arbiter>)";
        if (connections == null) yield return "RigidBody.InternalConnections (List<RigidBody>)";
        if (freeNodes == null) yield return "DynamicTree.freeNodes (Stack<int>)";
        if (islandBodies == null) yield return "Island.InternalBodies (HashSet<RigidBody>)";
        if (islandPool == null) yield return "World.islandPool (Stack<Island>)";
    }

    /// <summary>Gives a body just made room for the contacts and connections of play.</summary>
    internal static void Give(JBody jb, bool moving)
    {
        if (contacts?.GetValue(jb) is HashSet<Arbiter> set) set.EnsureCapacity(moving ? MovingContacts : StaticContacts);
        if (moving && connections?.GetValue(jb) is List<JBody> list && list.Capacity < MovingConnections)
            list.Capacity = MovingConnections;
        if (moving && jb.Island is { } island) Give(island);
    }

    static void Give(Island island)
    {
        if (islandBodies?.GetValue(island) is HashSet<JBody> set) set.EnsureCapacity(IslandBodies);
    }

    /// <summary>
    /// Gives every island of the world that holds a moving body, and every spare one in its pool, room for
    /// <see cref="IslandBodies"/> bodies. Jitter2 keeps an island for each static body and trigger too, but
    /// those never take in another body.
    /// </summary>
    internal static void GiveIslands(World world)
    {
        foreach (var island in world.Islands)
            foreach (var jb in island.Bodies)
                if (jb.MotionType != MotionType.Static) { Give(island); break; }
        if (islandPool?.GetValue(world) is Stack<Island> pool)
            foreach (var island in pool) Give(island);
    }

    /// <summary>Room an island's set of bodies has (for tests and the allocation bench; -1 when unknown).</summary>
    internal static int RoomOf(Island island) => islandBodies?.GetValue(island) is HashSet<JBody> set ? set.Capacity : -1;

    /// <summary>The spare islands in the world's pool (for tests and the allocation bench; empty when unknown).</summary>
    internal static IEnumerable<Island> Spare(World world) =>
        islandPool?.GetValue(world) as Stack<Island> ?? Enumerable.Empty<Island>();

    /// <summary>Gives the tree's stack of free nodes room for all its nodes, so entries leaving it grow nothing (until the tree itself grows).</summary>
    internal static void Give(DynamicTree tree)
    {
        if (freeNodes?.GetValue(tree) is Stack<int> free) free.EnsureCapacity(tree.Nodes.Length);
    }

    /// <summary>Room the tree's stack of free nodes has (for tests; -1 when unknown).</summary>
    internal static int FreeNodeRoom(DynamicTree tree) => freeNodes?.GetValue(tree) is Stack<int> free ? free.EnsureCapacity(0) : -1;

    /// <summary>Contacts the body has now (for tests; -1 when unknown).</summary>
    internal static int ContactCount(JBody jb) => contacts?.GetValue(jb) is HashSet<Arbiter> set ? set.Count : -1;

    /// <summary>Room the body's contact set and connection list have now (for tests and the allocation bench; -1 when unknown).</summary>
    internal static (int contacts, int connections) Of(JBody jb)
    {
        int c = contacts?.GetValue(jb) is HashSet<Arbiter> set ? set.Capacity : -1;
        int n = connections?.GetValue(jb) is List<JBody> list ? list.Capacity : -1;
        return (c, n);
    }
}
