/*
 * Builds ready-made physics objects for the tests and records the messages they receive. Each
 * builder creates its object and sets up its components inside one Objects.Build callback, then
 * returns the component through a captured local. ContactLog is added to an object afterwards and
 * read once the scene has stepped.
 */
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Platform.Tests;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsTestKit
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0, SceneObject? parent = null)
    {
        BoxCollider? c = null;
        Objects.Build(() =>
        {
            var o = new SceneObject(name, parent);
            o.Layer = layer;
            o.Transform.Position = position;
            c = o.AddComponent<BoxCollider>();
            c.Size = size;
            c.IsTrigger = trigger;
            return o;
        });
        // The captured local is set inside the callback, so this relies on Build having run it
        // before returning.
        return c!;
    }

    /// <summary>
    /// One unit thick and centred at -0.5, which puts the top face at y = 0.
    /// </summary>
    public static SceneObject Ground(float size = 200f) => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size)).Owner;

    public static CharacterMover Mover(string name, Vector3 feet, float radius = 0.4f, float height = 1.8f, float step = 0.3f)
    {
        CharacterMover? m = null;
        Objects.Build(() =>
        {
            var o = new SceneObject(name);
            o.Transform.Position = feet;
            m = o.AddComponent<CharacterMover>();
            m.Radius = radius;
            m.Height = height;
            // Raises the centre by half the height, so the object's position is at its feet: a
            // height of 1.8 gives a centre at 0.9.
            m.Center = new Vector3(0, height / 2f, 0);
            m.StepOffset = step;
            return o;
        });
        return m!;
    }

    public static RigidBody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, bool kinematic = false)
    {
        RigidBody? b = null;
        Objects.Build(() =>
        {
            var o = new SceneObject(name);
            o.Transform.Position = position;
            o.AddComponent<BoxCollider>().Size = size;
            b = o.AddComponent<RigidBody>();
            b.Mass = mass;
            b.IsKinematic = kinematic;
            return o;
        });
        return b!;
    }
}

/// <summary>Counts the trigger and contact messages its object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Counters run from the moment the component is added and are not reset here, so tests compare
    /// running totals.
    /// </summary>
    public int Enter, Stay, Exit, Collisions;
    public readonly List<string> Entered = new();
    public readonly List<string> Exited = new();
    public Vector3 LastNormal;
    public float LastSpeed;

    public override void OnTriggerEnter(Collider other) { Enter++; Entered.Add(other.Owner.Name); }
    public override void OnTriggerStay(Collider other) => Stay++;
    public override void OnTriggerExit(Collider other) { Exit++; Exited.Add(other.Owner.Name); }

    public override void OnCollisionEnter(Collision collision)
    {
        // The normal and speed are overwritten on each contact, so they describe the latest one
        // while the count keeps growing.
        Collisions++;
        LastNormal = collision.Normal;
        LastSpeed = collision.Speed;
    }
}
