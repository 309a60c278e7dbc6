using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// Queries and settings of the loaded scene's physics world. The engine steps the world inside every
/// fixed physics step, after all behaviours' <c>OnPhysicsStep</c>; with <see cref="AutoSimulation"/> off,
/// the game steps it itself through <see cref="SyncTransforms"/> and <see cref="Simulate"/>.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except 2, "IgnoreRaycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    static Vector3 gravity = new(0f, -9.81f, 0f);
    static readonly uint[] collisionMatrix = NewMatrix();

    /// <summary>Whether queries report trigger colliders when they ask to follow the global setting.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Step the world in every fixed physics step. Off: the game calls <see cref="Simulate"/> itself.</summary>
    public static bool AutoSimulation { get; set; } = true;

    /// <summary>Let Jitter2 use its worker threads inside a step (off: one core, deterministic order).</summary>
    public static bool MultiThreaded { get; set; }

    public static Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (Scenes.Current.TryFeature<PhysicsWorld>(out var w)) w.world.Gravity = value;
        }
    }

    /// <summary>
    /// For a scene that fights and crashes, called before anything of it is built: grows the physics engine's
    /// own pools of contacts and islands ahead, so play does not grow them (3 to 4 ms). False,
    /// doing nothing, once the scene's world holds anything.
    /// </summary>
    public static bool GrowPoolsAhead() => PhysicsWorld.Current.GrowPoolsAhead(PoolGroups, PoolGroupSize);

    /// <summary>
    /// Called in a scene's build: after its first physics step, with its colliders in and paired, room is
    /// made for twice the trigger pairs and colliders it stands with (parked pairs, the pair table, the
    /// step's lists), so that play, however busy, grows none of them.
    /// </summary>
    public static void ReserveForPlay() => PhysicsWorld.Current.reserveForPlay = true;

    /// <summary>The throwaway cluster of <see cref="GrowPoolsAhead"/>: 8 islands of 6 boxes, 120 touching pairs.</summary>
    const int PoolGroups = 8, PoolGroupSize = 6;

    /// <summary>Copy all transform changes to the physics world (static and kinematic colliders follow, moved dynamic bodies jump).</summary>
    public static void SyncTransforms() => PhysicsWorld.Current.SyncTransforms();

    /// <summary>Advance the simulation by dt seconds, then report trigger and collision messages.</summary>
    public static void Simulate(float dt) => PhysicsWorld.Current.Simulate(dt);

    // ---- ray casts ------------------------------------------------------------------------------

    /// <summary>
    /// The first collider along the ray within maxDistance whose layer is in the mask. A ray that starts
    /// inside a collider does not hit that collider.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray enters, nearest first (one hit per collider).</summary>
    public static RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        var l = new List<RayHit>();
        PhysicsWorld.Current.RaycastAll(origin, direction, l, maxDistance, layerMask, triggers);
        return l.ToArray();
    }

    public static RayHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int, TriggerInteraction)"/>, into a list the caller reuses (cleared first); returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        into.Clear();
        return PhysicsWorld.Current.RaycastAll(origin, direction, into, maxDistance, layerMask, triggers);
    }

    /// <summary>A sphere swept along the ray; colliders it overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// As <see cref="SphereCast(Vector3, float, Vector3, out RayHit, float, int, TriggerInteraction)"/>, passing through the
    /// shapes of one rigid body and of one collider (the caster's own car or character).
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, int layerMask,
        RigidBody? ignoreBody, Collider? ignoreCollider, TriggerInteraction triggers = TriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, ignoreBody, ignoreCollider);

    /// <summary>Colliders overlapping the sphere, added to the list (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> into, int layerMask = AllLayers,
        TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        into.Clear();
        return PhysicsWorld.Current.OverlapSphere(center, radius, into, layerMask, triggers);
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        var l = new List<Collider>();
        PhysicsWorld.Current.OverlapSphere(center, radius, l, layerMask, triggers);
        return l.ToArray();
    }

    // ---- layer collision matrix -------------------------------------------------------------------

    static uint[] NewMatrix()
    {
        var m = new uint[Layers.Count];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>Stop (or restore) contacts and trigger pairs between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= Layers.Count || layer2 is < 0 or >= Layers.Count)
            throw new ArgumentOutOfRangeException(nameof(layer1), "layers run from 0 to 31");
        if (ignore)
        {
            collisionMatrix[layer1] &= ~(1u << layer2);
            collisionMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            collisionMatrix[layer1] |= 1u << layer2;
            collisionMatrix[layer2] |= 1u << layer1;
        }
        LayerMatrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !LayersCollide(layer1, layer2);

    /// <summary>Every layer pair collides again (tests and scene start-up).</summary>
    public static void ResetLayerCollisions()
    {
        Array.Fill(collisionMatrix, uint.MaxValue);
        LayerMatrixVersion++;
    }

    /// <summary>Rises on every change of the matrix, so standing trigger pairs are searched again.</summary>
    internal static int LayerMatrixVersion { get; private set; }

    internal static bool LayersCollide(int a, int b) => (collisionMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Colliders and bodies in the loaded scene's world (diagnostics).</summary>
    public static int ColliderCount => PhysicsWorld.Current.ColliderCount;
    public static int BodyCount => PhysicsWorld.Current.BodyCount;
    public static int TriggerPairCount => PhysicsWorld.Current.TriggerPairCount;

    /// <summary>Where the time of the last simulation step went.</summary>
    public static PhysicsTimings LastTimings => PhysicsWorld.Current.LastTimings;
}

/// <summary>Milliseconds spent in each part of the last <see cref="Physics.Simulate"/> (for the debug overlay and benchmarks).</summary>
public readonly record struct PhysicsTimings(double Sync, double Wheels, double Solver, double Bodies, double Triggers, double Messages)
{
    public double Total => Sync + Wheels + Solver + Bodies + Triggers + Messages;
}

/// <summary>Steps the scene's physics world in the fixed step and carries kept objects across scene loads.</summary>
internal sealed class PhysicsModule : EngineModule
{
    PhysicsWorld? leaving;

    public override int Order => 100;

    internal static void Ensure()
    {
        if (Engine.GetModule<PhysicsModule>() == null) Engine.AddModule(new PhysicsModule());
    }

    public override void PhysicsStep(float dt)
    {
        if (Physics.AutoSimulation) PhysicsWorld.Current.Simulate(dt);
    }

    public override void SceneUnloading(Scene scene)
    {
        leaving = scene.TryFeature<PhysicsWorld>(out var w) ? w : null;
    }

    public override void SceneLoaded(Scene scene)
    {
        var old = leaving;
        leaving = null;
        if (old != null && (old.ColliderCount > 0 || old.BodyCount > 0 || old.wheels.Count > 0))
            old.MoveSurvivorsTo(scene.Feature<PhysicsWorld>());
    }

    public override void Reset()
    {
        leaving = null;
        Physics.AutoSimulation = true;
        Physics.QueriesHitTriggers = true;
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        Physics.ResetLayerCollisions();
    }
}
