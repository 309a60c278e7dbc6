using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content.City;

/// <summary>
/// A scene of one district seen from a camera circling above it: for looking at the city on its own and
/// for measuring what the scenery costs to draw.
/// </summary>
public static class CityPreview
{
    public static void Register()
    {
        Scenes.Register("city1", _ => Build(0));
        Scenes.Register("city2", _ => Build(1));
        Scenes.Register("city3", _ => Build(2));
    }

    public static void Build(int location)
    {
        var plan = CityBuilder.BuildLocation(location, out _);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FarClip = 600f;
        var fly = cam.AddComponent<Flyover>();
        fly.Center = new Vector3(plan.Bounds.Center.X, 0, plan.Bounds.Center.Y);
        fly.Radius = MathF.Max(plan.Bounds.Width, plan.Bounds.Depth) * 0.55f;
    }

    /// <summary>Circles the camera round a point, looking down at it.</summary>
    public sealed class Flyover : Behaviour
    {
        public Vector3 Center;
        public float Radius = 100f;
        public float Height = 55f;
        /// <summary>Degrees per second.</summary>
        public float Speed = 8f;
        float angle = 200f;

        public override void OnFrame()
        {
            angle += Speed * Time.Delta;
            float a = angle * MathX.Deg2Rad;
            Transform.Position = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
            Transform.LookAt(Center);
        }
    }
}
