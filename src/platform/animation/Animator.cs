namespace Blocktown.Platform;

public enum AnimatorParameterType { Float, Integer, Bool, Trigger }

/// <summary>
/// An animation controller: named parameters the game sets (float, integer, flag, trigger) and named
/// states with a clock. It moves nothing itself; a pose driver on the same object (for our jointed
/// characters <see cref="JointedPoseDriver"/>) reads the parameters and consumes the triggers.
/// Parameters come into being when first set; reading one that was never set gives 0 / false.
/// </summary>
public sealed class Animator : Behaviour
{
    struct Parameter
    {
        public string Name;
        public AnimatorParameterType Type;
        public float Float;
        public int Integer;
        public bool Flag;
    }

    sealed class State
    {
        public required string Name;
        public float Length;
        public bool Loop;
    }

    // PERF: sized with the parameters, so that a pooled tree's first set of a parameter its build left
    // out (a walker's speed on its first step) does not grow it in play.
    readonly Dictionary<string, int> parameterIndex = new(8, StringComparer.Ordinal);
    Parameter[] parameters = new Parameter[8];
    int parameterCount;
    readonly Dictionary<string, State> states = new(StringComparer.Ordinal);
    HashSet<string>? warned;

    State? current;
    float stateTime;

    internal override Component SnapshotForReuse()
    {
        var copy = (Animator)base.SnapshotForReuse();
        copy.parameters = (Parameter[])parameters.Clone();
        return copy;
    }

    /// <summary>The parameters go back to those set when built, with their values; later ones are forgotten.</summary>
    internal override void RestoreForReuse(Component built)
    {
        var own = parameters;
        base.RestoreForReuse(built);
        var b = (Animator)built;
        if (own.Length < b.parameters.Length) own = new Parameter[b.parameters.Length];
        Array.Copy(b.parameters, own, b.parameterCount);
        parameters = own;
        // A dictionary may lose entries while it is walked; no list of names to drop (it grew in play).
        foreach (var kv in parameterIndex)
            if (kv.Value >= parameterCount) parameterIndex.Remove(kv.Key);
    }

    /// <summary>Playback speed of the states' clocks (1 = normal).</summary>
    public float Speed = 1f;

    /// <summary>The state played first, when the animator starts and nothing was played yet.</summary>
    public string DefaultState = "";

    // ---- parameters ---------------------------------------------------------------------------

    public void SetFloat(string name, float value) => Slot(name, AnimatorParameterType.Float).Float = value;
    public void SetInteger(string name, int value) => Slot(name, AnimatorParameterType.Integer).Integer = value;
    public void SetBool(string name, bool value) => Slot(name, AnimatorParameterType.Bool).Flag = value;

    /// <summary>Set a trigger; it stays set until a pose driver consumes it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) => Slot(name, AnimatorParameterType.Trigger).Flag = true;

    public void ResetTrigger(string name)
    {
        if (parameterIndex.TryGetValue(name, out int i)) parameters[i].Flag = false;
    }

    public float GetFloat(string name)
    {
        if (!parameterIndex.TryGetValue(name, out int i)) return 0f;
        ref var p = ref parameters[i];
        return p.Type switch
        {
            AnimatorParameterType.Float => p.Float,
            AnimatorParameterType.Integer => p.Integer,
            _ => p.Flag ? 1f : 0f,
        };
    }

    public int GetInteger(string name)
    {
        if (!parameterIndex.TryGetValue(name, out int i)) return 0;
        ref var p = ref parameters[i];
        return p.Type switch
        {
            AnimatorParameterType.Integer => p.Integer,
            AnimatorParameterType.Float => (int)p.Float,
            _ => p.Flag ? 1 : 0,
        };
    }

    public bool GetBool(string name)
    {
        if (!parameterIndex.TryGetValue(name, out int i)) return false;
        ref var p = ref parameters[i];
        return p.Type switch
        {
            AnimatorParameterType.Float => p.Float != 0f,
            AnimatorParameterType.Integer => p.Integer != 0,
            _ => p.Flag,
        };
    }

    /// <summary>Whether a trigger is set, without consuming it.</summary>
    public bool IsTriggerSet(string name) =>
        parameterIndex.TryGetValue(name, out int i) && parameters[i].Type == AnimatorParameterType.Trigger && parameters[i].Flag;

    /// <summary>True once per setting of the trigger: the caller acts on it and the trigger clears.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!parameterIndex.TryGetValue(name, out int i)) return false;
        ref var p = ref parameters[i];
        if (p.Type != AnimatorParameterType.Trigger || !p.Flag) return false;
        p.Flag = false;
        return true;
    }

    public bool HasParameter(string name) => parameterIndex.ContainsKey(name);
    public int ParameterCount => parameterCount;

    public AnimatorParameterType? GetParameterType(string name) =>
        parameterIndex.TryGetValue(name, out int i) ? parameters[i].Type : null;

    /// <summary>Declare a parameter ahead of use (content does this so a typo in game code shows in the log).</summary>
    public void AddParameter(string name, AnimatorParameterType type) => Slot(name, type);

    ref Parameter Slot(string name, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parameterIndex.TryGetValue(name, out int i))
        {
            ref var p = ref parameters[i];
            if (p.Type != type && !IsCompatible(p.Type, type)) WarnMismatch(name, p.Type, type);
            return ref p;
        }
        if (parameterCount == parameters.Length)
        {
            Array.Resize(ref parameters, parameterCount * 2);
            parameterIndex.EnsureCapacity(parameters.Length);
        }
        i = parameterCount++;
        parameters[i] = new Parameter { Name = name, Type = type };
        parameterIndex[name] = i;
        return ref parameters[i];
    }

    static bool IsCompatible(AnimatorParameterType have, AnimatorParameterType asked) =>
        (have == AnimatorParameterType.Bool && asked == AnimatorParameterType.Trigger)
        || (have == AnimatorParameterType.Trigger && asked == AnimatorParameterType.Bool);

    void WarnMismatch(string name, AnimatorParameterType have, AnimatorParameterType asked)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(name))
            Log.Warning($"animator on '{(Owner.IsAlive ? Owner.Name : "?")}': parameter \"{name}\" is a {have}, set as a {asked}; the value is kept in the {have}");
    }

    // ---- states -------------------------------------------------------------------------------

    /// <summary>Declare a state with its length in seconds and whether it repeats (undeclared states last 1 s and repeat).</summary>
    public void DefineState(string name, float length = 1f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!states.TryGetValue(name, out var s)) states[name] = s = new State { Name = name };
        s.Length = MathF.Max(0.01f, length);
        s.Loop = loop;
    }

    /// <summary>
    /// Play a state. Without a time, a state that already plays keeps its time (so calling this every
    /// frame does not restart it) and another state starts from 0; with a normalized time (0 = start,
    /// 1 = end) the state starts there even when it already plays. The layer is accepted for
    /// familiarity; there is one layer.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!states.TryGetValue(state, out var s))
        {
            DefineState(state);
            s = states[state];
        }
        bool keep = float.IsNegativeInfinity(normalizedTime);
        if (keep && current == s) return;
        current = s;
        stateTime = keep || float.IsNaN(normalizedTime) ? 0f : normalizedTime * s.Length;
    }

    /// <summary>Name of the playing state, "" before anything played.</summary>
    public string CurrentState => current?.Name ?? "";

    public bool IsInState(string name) => current != null && current.Name == name;

    /// <summary>Time in the state over its length: the whole part counts repeats; a finished one-off state reads 1 or more.</summary>
    public float NormalizedTime => current == null ? 0f : stateTime / current.Length;

    /// <summary>Seconds since the state started (scaled by <see cref="Speed"/>).</summary>
    public float StateTime => stateTime;

    public bool IsStateFinished => current != null && !current.Loop && stateTime >= current.Length;

    public override void OnStart()
    {
        if (current == null && DefaultState.Length > 0) Play(DefaultState);
    }

    public override void OnAfterFrame()
    {
        if (current == null) return;
        stateTime += Time.Delta * Speed;
        if (stateTime < 0f) stateTime = 0f;
    }
}
