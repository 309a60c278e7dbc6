using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A race route: the children of this object are its waypoints, in order. Its drawing (a line from
/// each entry to the next and a small sphere on each) is a debug overlay, off until
/// <see cref="toggleKey"/> is pressed.
/// </summary>
public class AIPath : Behaviour
{
    /// <summary>This object and its children, as last drawn.</summary>
    public List<Transform> path = new();
    public Color rayColor = Color.White;
    public bool showPath;
    public Key toggleKey = Key.F4;

    const float SphereRadius = 0.3f;
    const float LineThickness = 0.12f;
    /// <summary>The overlay floats this high over the waypoints so it reads above the road.</summary>
    const float Lift = 0.4f;

    SceneObject? overlay;
    int overlayCount = -1;
    static Mesh? unitBox, sphere;

    public int WaypointCount => Transform.ChildCount;
    public Transform Waypoint(int i) => Transform.GetChild(i);
    public SceneObject? Overlay => overlay;

    public override void OnFrame()
    {
        if (Input.GetKeyDown(toggleKey)) showPath = !showPath;
        if (showPath && (overlay == null || !overlay.IsAlive || overlayCount != Transform.ChildCount + 1)) Draw();
        if (overlay != null && overlay.IsAlive && overlay.ActiveSelf != showPath) overlay.SetActive(showPath);
    }

    public override void OnDestroy()
    {
        if (overlay != null && overlay.IsAlive) Objects.Destroy(overlay);
    }

    /// <summary>
    /// Gathers this object and its children into <see cref="path"/> afresh and lays the overlay over them:
    /// a line from entry k − 1 to entry k and a sphere at entry k, for every k from 1 on.
    /// </summary>
    public void Draw()
    {
        path.Clear();
        path.Add(Transform);
        for (int i = 0; i < Transform.ChildCount; i++) path.Add(Transform.GetChild(i));
        if (overlay != null && overlay.IsAlive) Objects.DestroyImmediate(overlay);
        overlay = new SceneObject(Owner.Name + " overlay") { Layer = Layers.IgnoreRaycast };
        overlayCount = path.Count;
        unitBox ??= Mesh.Box(1f, 1f, 1f);
        sphere ??= Mesh.Sphere(SphereRadius, 10, 6);
        var paint = new Material { Name = "path overlay", Color = rayColor, Unlit = true };
        var lift = new Vector3(0f, Lift, 0f);
        for (int k = 1; k < path.Count; k++)
        {
            var a = path[k - 1].Position + lift;
            var b = path[k].Position + lift;
            var dot = new SceneObject("waypoint " + k, overlay);
            dot.Transform.Position = b;
            var dr = dot.AddComponent<MeshRenderer>();
            dr.Mesh = sphere;
            dr.Material = paint;
            float length = Vector3.Distance(a, b);
            if (length < 1e-3f) continue;
            var line = new SceneObject("line " + k, overlay);
            line.Transform.Position = (a + b) * 0.5f;
            line.Transform.LookAt(b);
            line.Transform.LocalScale = new Vector3(LineThickness, LineThickness, length);
            var lr = line.AddComponent<MeshRenderer>();
            lr.Mesh = unitBox;
            lr.Material = paint;
        }
        overlay.SetActive(showPath);
    }
}
