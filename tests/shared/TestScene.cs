using Blocktown.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Blocktown.Tests;

/// <summary>
/// A fresh engine for one test: a temporary data folder, seeded randomness and a fixed frame time.
/// Build objects in code, then step frames.
/// </summary>
public sealed class TestScene : IDisposable
{
    public string DataDir { get; }
    public float FrameTime { get; set; }
    public List<(LogLevel level, string text)> Logs { get; } = new();

    readonly Action<LogLevel, string> capture;

    public TestScene(int seed = 1, float frameTime = 1f / 60f, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "blocktown-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        FrameTime = frameTime;
        capture = (l, t) => Logs.Add((l, t));
        Log.Written += capture;
        Engine.Initialize(DataDir, logToStandardError: false);
        Rand.Seed(seed);
    }

    /// <summary>A new object at the scene root.</summary>
    public SceneObject Create(string name = "Object", SceneObject? parent = null) => new SceneObject(name, parent);

    /// <summary>A new object with one component, built so the component's OnCreate sees the configure step.</summary>
    public T Add<T>(string name = "Object", Action<T>? configure = null) where T : Component, new()
    {
        T? c = null;
        Objects.Build(() =>
        {
            var o = new SceneObject(name);
            c = o.AddComponent<T>();
            configure?.Invoke(c);
            return o;
        });
        return c!;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) FrameLoop.RunFrame(FrameTime);
    }

    /// <summary>Step until the condition holds; false if it never did within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            FrameLoop.RunFrame(FrameTime);
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Close the engine as an exit would and open it again on the same data folder.</summary>
    public void Restart()
    {
        Engine.Shutdown();
        Engine.Initialize(DataDir, logToStandardError: false);
    }

    public bool Logged(LogLevel level, string contains)
    {
        foreach (var (l, t) in Logs)
            if (l == level && t.Contains(contains, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Engine.Reset();
        Log.Written -= capture;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
