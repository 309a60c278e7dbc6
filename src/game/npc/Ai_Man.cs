using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A pedestrian's walking: straight ahead in the direction it faces, now and then towards a pavement
/// waypoint it passes, and removed once the spawner (moving with the player) is far away.
/// </summary>
public class Ai_Man : Behaviour
{
    public const float MinStep = 0.02f, MaxStep = 0.05f, ArrivingStep = 0.01f;
    public const float WalkingSpeed = 0.2f;
    /// <summary>Running from danger: step length, metres per frame, the animation's speed, and how long it lasts.</summary>
    public const float RunStep = 0.09f, RunningSpeed = 1f, RunSeconds = 4f;

    public Res_Man res_Man;
    /// <summary>The slot this pedestrian holds in <c>res_Man.man</c>.</summary>
    public int i;
    /// <summary>Step length, metres per frame.</summary>
    public float speedMove;

    CharacterMover? controller;
    Animator? animator;
    bool move;
    Vector3 target;
    float targetDistance = 2f;
    float lifeDistance = 40f;
    float fleeLeft;

    /// <summary>Walking to a chosen waypoint rather than straight ahead.</summary>
    public bool Move => move;
    public Vector3 Target => target;
    /// <summary>Running away from danger; waypoints are not chosen meanwhile.</summary>
    public bool Fleeing => fleeLeft > 0f;

    /// <summary>Turn away from a danger and run for a few seconds, then walk on straight ahead.</summary>
    public void Flee(Vector3 from)
    {
        var t = Transform;
        var away = t.Position - from;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f) away = t.Forward;
        t.LookAt(t.Position + away);
        move = false;
        fleeLeft = RunSeconds;
    }

    public override void OnStart()
    {
        speedMove = Rand.Range(MinStep, MaxStep);
        controller = GetComponent<CharacterMover>();
        animator = GetComponent<Animator>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (move || fleeLeft > 0f) return;
        var point = other.Owner;
        if (point.Name != Res_Man.WaypointName) return;
        var at = point.Transform.Position;
        if (Vector3.Distance(at, Transform.Position) <= targetDistance + 1f) return;
        if ((int)Rand.Range(0f, 10f) != 5) return;
        target = new Vector3(at.X, Transform.Position.Y, at.Z);
        move = true;
    }

    // PERF: every frame on every pedestrian; no searches, only the mover's own sweep.
    public override void OnFrame()
    {
        // Steps are metres per frame: a stopped clock (pause, a level's end) must not walk anyone on.
        if (Time.Delta <= 0f) return;
        var t = Transform;
        if (fleeLeft > 0f)
        {
            fleeLeft -= Time.Delta;
            var run = t.Forward * RunStep;
            if (controller) controller!.Move(run);
            else t.Position += run;
            SetSpeed(RunningSpeed);
        }
        else if (move)
        {
            float d = Vector3.Distance(t.Position, target);
            speedMove = d < 3f ? ArrivingStep : Rand.Range(MinStep, MaxStep);
            if (d < targetDistance)
            {
                move = false;
                SetSpeed(0f);
            }
            else
            {
                t.LookAt(target);
                Step(t);
            }
        }
        else
        {
            Step(t);
        }

        if (res_Man && Vector3.Distance(t.Position, res_Man.Transform.Position) > lifeDistance)
        {
            if (i >= 0 && i < res_Man.man.Length) res_Man.man[i] = 0;
            Objects.Destroy(Owner);
        }
    }

    void Step(Transform t)
    {
        var motion = t.Forward * speedMove;
        if (controller) controller!.Move(motion);
        else t.Position += motion;
        SetSpeed(WalkingSpeed);
    }

    void SetSpeed(float v)
    {
        if (animator) animator!.SetFloat("Speed_f", v);
    }
}
