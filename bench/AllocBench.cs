using System.Diagnostics.Tracing;
using Blocktown.Content;
using Blocktown.Game;
using System.Numerics;
using Blocktown.Content.Race;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// What a steady frame of game1 allocates: the player standing and unhurt while the bots come and fight, over
/// many headless frames. Prints the bytes per frame, how many frames allocated and how many of those built a
/// template anew (a spawn with no parked tree to hand out), which templates those were, the largest frames
/// that built nothing, the runtime's allocation samples by type (one about every 100 KB), and where the bytes
/// were allocated: by frame stage, and by the behaviour hook, message, routine or engine module that allocated
/// them (what it called counted in).
/// </summary>
public static class AllocBench
{
    sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    /// <summary>Bytes and calls by what allocated; sized ahead, so counting allocates nothing itself.</summary>
    sealed class Places
    {
        public readonly Dictionary<(string what, Type? who), (long bytes, int calls)> By = new(4096);

        public void Add(string what, Type? who, long bytes)
        {
            ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(By, (what, who), out _);
            e = (e.bytes + bytes, e.calls + 1);
        }

        public void PrintTop(int frames, int count)
        {
            foreach (var kv in By.Where(kv => kv.Key.who != null && kv.Key.who != typeof(PhysicsModule)).OrderByDescending(kv => kv.Value.bytes).Take(count))
                Console.WriteLine($"    {(double)kv.Value.bytes / frames,8:0.00} B per frame  {kv.Value.bytes,7} B  {kv.Value.calls,6} times  {kv.Key.who!.Name}.{kv.Key.what}");
        }

        public void Print(int frames)
        {
            Console.WriteLine("where, by frame stage:");
            foreach (var kv in By.Where(kv => kv.Key.who == null).OrderByDescending(kv => kv.Value.bytes))
                Console.WriteLine($"  {(double)kv.Value.bytes / frames,8:0.00} B per frame  {kv.Value.bytes,7} B  {kv.Value.calls,6} times  {kv.Key.what}");
            Console.WriteLine("where, by what ran (what it called counted in):");
            foreach (var kv in By.Where(kv => kv.Key.who != null).OrderByDescending(kv => kv.Value.bytes).Take(30))
                Console.WriteLine($"  {(double)kv.Value.bytes / frames,8:0.00} B per frame  {kv.Value.bytes,7} B  {kv.Value.calls,6} times  {kv.Key.who!.Name}.{kv.Key.what}");
        }
    }

    public static void Run()
    {
        Engine.Initialize(Path.Combine(Path.GetTempPath(), "blocktown-bench-alloc"), logToStandardError: false);
        LevelScene.Register();
        RaceScene.Register();
        Rand.Seed(5);
        Store.SetInt("tutor", 0);
        Scenes.LoadNow("game1");
        IntoPlay.Now();
        var health = SceneObject.Find("FPSController")?.GetComponent<Player>();
        for (int f = 0; f < 600; f++) { if (health != null) health.health = Player.PlayerStartHealth; FrameLoop.RunFrame(1f / 60f); }
        var fresh = new Dictionary<string, int>();
        using var sampler = new Sampler();
        sampler.On = true;
        var places = new Places();
        AllocationProbe.Report = places.Add;
        Template.CountingBuilds = true;
        Template.TakeBuildCounts();
        const int frames = 20_000;
        long bytes = 0, withBuilds = 0;
        int allocating = 0, building = 0;
        var worst = new List<(long bytes, int frame)>();
        int bodiesBefore = PhysicsWorld.BodiesMade, shapesBefore = PhysicsWorld.ShapesMade;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            if (health != null) health.health = Player.PlayerStartHealth;
            long before = GC.GetAllocatedBytesForCurrentThread();
            MeasuredFrame();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b == 0) continue;
            allocating++;
            var builds = Template.TakeBuildCounts();
            foreach (var kv in builds) fresh[kv.Key] = fresh.GetValueOrDefault(kv.Key) + kv.Value;
            if (builds.Length > 0) { building++; withBuilds += b; }
            else worst.Add((b, f));
        }
        clock.Stop();
        foreach (var kv in Template.TakeBuildCounts()) fresh[kv.Key] = fresh.GetValueOrDefault(kv.Key) + kv.Value;
        Template.CountingBuilds = false;
        AllocationProbe.Report = null;
        sampler.On = false;
        RoomProbe.Print("game1");
        Console.WriteLine($"game1 standing, {frames} frames: {clock.Elapsed.TotalMilliseconds / frames:0.000} ms and {(double)bytes / frames:0.0} B per frame; {allocating} frames allocated, " +
                          $"{building} of them building a template anew ({(double)withBuilds / frames:0.0} B per frame of the whole)");
        Console.WriteLine($"physics: {PhysicsWorld.BodiesMade - bodiesBefore} Jitter2 bodies and {PhysicsWorld.ShapesMade - shapesBefore} shapes made anew");
        Console.WriteLine("templates built anew:");
        foreach (var kv in fresh.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
        worst.Sort((a, b) => b.bytes.CompareTo(a.bytes));
        Console.WriteLine("the largest frames that built nothing:");
        for (int i = 0; i < Math.Min(8, worst.Count); i++) Console.WriteLine($"  frame {worst[i].frame,6}: {worst[i].bytes} B");
        Console.WriteLine("allocation samples by type (one about every 100 KB):");
        lock (sampler.Types)
            foreach (var kv in sampler.Types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
        places.Print(frames);

        // The other ways a level is played, shorter: each its bytes per frame and where the most went.
        Console.WriteLine("other play, 5,000 frames each after 600 to settle:");
        Other("game1 driving the start car in a circle", "game1", 0, drive: true);
        Other("game2 standing", "game2", 0, drive: false);
        Other("game3 standing", "game3", 0, drive: false);
        Other("game1 survival, standing", "game1", ProgressKeys.SurvivalLevel, drive: false);
        Other("race1 driving", RaceScene.SceneName(0), 0, drive: true);
        Engine.Shutdown();
    }

    /// <summary>The same in the window: 1,200 frames of game1 drawn, with where the drawing allocates.</summary>
    public static void RunWindow()
    {
        using var window = WindowBench.OpenGame1(out var frame);
        if (window == null) return;
        for (int f = 0; f < 600; f++) frame();
        var places = new Places();
        AllocationProbe.Report = places.Add;
        const int frames = 1_200;
        long bytes = 0;
        int allocating = 0;
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b != 0) allocating++;
        }
        AllocationProbe.Report = null;
        Console.WriteLine($"game1 in the window, {frames} frames: {(double)bytes / frames:0.0} B per frame, {allocating} frames allocated");
        places.Print(frames);
    }

    /// <summary>One measured frame (a name of its own on the stack, for a tracer that keeps only these).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void MeasuredFrame() => FrameLoop.RunFrame(1f / 60f);

    static void Other(string what, string scene, int level, bool drive)
    {
        Rand.Seed(5);
        Store.SetInt(ProgressKeys.Location, 0);
        Store.SetInt(ProgressKeys.LevelCurrent(0), level);
        Scenes.LoadNow(scene);
        IntoPlay.Now();
        var keys = Input.Simulated;
        if (drive && Objects.FindFirst<Control>() is { } control)
        {
            // Into the nearest parked car, as a player walks up to it and gets in.
            var player = SceneObject.FindWithTag("Player");
            SceneObject? car = null;
            if (player != null)
                foreach (var c in SceneObject.FindAllWithTag("car"))
                    if (car == null || Vector3.Distance(c.Transform.Position, player.Transform.Position) < Vector3.Distance(car.Transform.Position, player.Transform.Position)) car = c;
            if (car != null && player != null)
            {
                var door = car.Transform.TransformPoint(new Vector3(-2.2f, 0.55f, 2.2f));
                player.Transform.Position = new Vector3(door.X, 0.05f, door.Z);
                Physics.SyncTransforms();
                for (int f = 0; f < 3; f++) FrameLoop.RunFrame(1f / 60f);
                control.button_ugon();
            }
        }
        if (drive) { keys.SetKey(Key.W, true); keys.SetKey(Key.A, true); }
        var health = SceneObject.Find("FPSController")?.GetComponent<Player>();
        for (int f = 0; f < 600; f++) { if (health != null) health.health = Player.PlayerStartHealth; FrameLoop.RunFrame(1f / 60f); }
        var places = new Places();
        AllocationProbe.Report = places.Add;
        Template.CountingBuilds = true;
        Template.TakeBuildCounts();
        const int frames = 5_000;
        long bytes = 0;
        int allocating = 0;
        for (int f = 0; f < frames; f++)
        {
            if (health != null) health.health = Player.PlayerStartHealth;
            long before = GC.GetAllocatedBytesForCurrentThread();
            MeasuredFrame();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b != 0) allocating++;
        }
        var builds = Template.TakeBuildCounts();
        Template.CountingBuilds = false;
        AllocationProbe.Report = null;
        keys.Clear();
        RoomProbe.Print(what);
        Console.WriteLine($"  {what}: {(double)bytes / frames:0.0} B per frame, {allocating} frames allocated; built anew: " +
                          (builds.Length == 0 ? "nothing" : string.Join(", ", builds.Select(kv => $"{kv.Value} {kv.Key}"))));
        places.PrintTop(frames, 6);
    }
}

/// <summary>
/// Whether play outgrew the room Jitter2's per-body contact sets were given when made: the bodies whose set is
/// now larger than that, by what they are (none means no first contact grew one).
/// </summary>
static class RoomProbe
{
    public static void Print(string what)
    {
        int moving = new HashSet<Jitter2.Dynamics.Arbiter>().EnsureCapacity(JitterRoom.MovingContacts);
        int still = new HashSet<Jitter2.Dynamics.Arbiter>().EnsureCapacity(JitterRoom.StaticContacts);
        var grown = new Dictionary<string, int>();
        int total = 0, outgrew = 0;
        foreach (var jb in PhysicsWorld.Current.world.RigidBodies)
        {
            total++;
            var (contacts, _) = JitterRoom.Of(jb);
            // A parked body has no owner yet; it may be either.
            bool isMoving = jb.Tag is not Collider;
            if (contacts <= (isMoving ? moving : still)) continue;
            outgrew++;
            string name = jb.Tag switch { Collider c => c.Owner.Name, RigidBody b => b.Owner.Name, _ => "?" };
            grown[name] = grown.GetValueOrDefault(name) + 1;
        }
        Console.WriteLine($"  Jitter2 bodies that outgrew their contact room after {what}: {outgrew} of {total}" +
                          (outgrew == 0 ? "" : " (" + string.Join(", ", grown.Select(kv => $"{kv.Value} {kv.Key}")) + ")"));
        // An island's set of its bodies: room given at the build against the most bodies one held.
        int islandRoom = new HashSet<Jitter2.Dynamics.RigidBody>().EnsureCapacity(JitterRoom.IslandBodies);
        int islands = 0, outgrewIslands = 0, most = 0, roomy = 0;
        var world = PhysicsWorld.Current.world;
        foreach (var island in world.Islands.Concat(JitterRoom.Spare(world)))
        {
            islands++;
            most = Math.Max(most, island.Bodies.Count);
            int room = JitterRoom.RoomOf(island);
            if (room > islandRoom) outgrewIslands++;
            else if (room == islandRoom) roomy++;
        }
        Console.WriteLine($"  islands given room: {roomy} of {islands}; that outgrew it: {outgrewIslands} (the most bodies in one now: {most})");
    }
}
