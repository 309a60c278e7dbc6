namespace Blocktown.Platform;

/// <summary>The three answers a permission request can get; each handler is given the permission's name.</summary>
public sealed class PermissionCallbacks
{
    public Action<string>? Granted { get; init; }
    public Action<string>? Denied { get; init; }
    public Action<string>? DeniedForever { get; init; }
}

/// <summary>
/// The system's run-time permissions: a granted test by name, and a request that returns at once and
/// answers through its callbacks whenever the system decides.
/// </summary>
public interface IPermissionBridge
{
    bool IsGranted(string permission);
    void Request(IReadOnlyList<string> permissions, PermissionCallbacks callbacks);
}

/// <summary>
/// The permission bridge in use. On the desktop nothing is asked of the player: every permission is
/// granted, and a request's answer comes a frame later, as a system's answer would.
/// </summary>
public static class Permissions
{
    static IPermissionBridge? bridge;
    static readonly DesktopPermissions desktop = new();

    public static IPermissionBridge Bridge
    {
        get => bridge ?? Desktop;
        set
        {
            // The module's reset also puts the desktop bridge back after a test's own.
            Engine.AddModule(desktop.module);
            bridge = value;
        }
    }

    /// <summary>The desktop's own bridge.</summary>
    public static DesktopPermissions Desktop
    {
        get
        {
            Engine.AddModule(desktop.module);
            return desktop;
        }
    }

    public sealed class DesktopPermissions : IPermissionBridge
    {
        internal readonly AnswerModule module;
        readonly List<(string name, PermissionCallbacks callbacks, int askedIn)> asked = new();

        internal DesktopPermissions() => module = new AnswerModule(this);

        public bool IsGranted(string permission) => true;

        public void Request(IReadOnlyList<string> permissions, PermissionCallbacks callbacks)
        {
            Engine.AddModule(module);
            // Asked between frames (at start-up, from a test) belongs to the frame before; the answer comes in the next.
            int frame = FrameLoop.InFrame ? Time.FrameCount : Time.FrameCount - 1;
            for (int i = 0; i < permissions.Count; i++) asked.Add((permissions[i], callbacks, frame));
        }

        /// <summary>Requests not answered yet.</summary>
        public int Waiting => asked.Count;

        void AnswerDue()
        {
            for (int i = 0; i < asked.Count; i++)
            {
                var a = asked[i];
                if (a.askedIn >= Time.FrameCount) continue;
                asked.RemoveAt(i--);
                try { a.callbacks.Granted?.Invoke(a.name); }
                catch (Exception ex) { Log.Error($"exception in a permission answer for {a.name}: {ex}"); }
            }
        }

        internal sealed class AnswerModule : EngineModule
        {
            readonly DesktopPermissions owner;
            public AnswerModule(DesktopPermissions owner) => this.owner = owner;
            public override void BeginFrame() { if (owner.asked.Count > 0) owner.AnswerDue(); }
            public override void Reset()
            {
                owner.asked.Clear();
                bridge = null;
            }
        }
    }
}
