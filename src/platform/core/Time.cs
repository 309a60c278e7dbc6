namespace Blocktown.Platform;

/// <summary>Frame time, scaled and real. Inside a physics step, <see cref="Delta"/> reads the fixed step.</summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameTime = 0.1f;

    static float scale = 1f;
    internal static bool inPhysicsStep;

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step; 0 while the time scale is 0).</summary>
    public static float Delta => inPhysicsStep ? FixedStep : FrameDelta;
    /// <summary>Scaled seconds of this frame, even inside a physics step.</summary>
    public static float FrameDelta { get; private set; }
    /// <summary>Real seconds of this frame (clamped to <see cref="MaxFrameTime"/>).</summary>
    public static float UnscaledDelta { get; private set; }
    public static float FixedDelta => FixedStep;
    public static float SinceStart { get; private set; }
    public static float RealSinceStart { get; private set; }
    public static int FrameCount { get; internal set; }
    public static bool InPhysicsStep => inPhysicsStep;

    /// <summary>The global time scale: 0 stops scaled time, physics steps and scaled waits.</summary>
    public static float Scale
    {
        get => scale;
        set => scale = value < 0f ? 0f : value;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        UnscaledDelta = MathF.Min(realDelta, MaxFrameTime);
        FrameDelta = UnscaledDelta * scale;
        SinceStart += FrameDelta;
        RealSinceStart += UnscaledDelta;
    }

    internal static void Reset()
    {
        scale = 1f;
        FrameDelta = 0f;
        UnscaledDelta = 0f;
        SinceStart = 0f;
        RealSinceStart = 0f;
        FrameCount = 0;
        inPhysicsStep = false;
    }
}
