namespace Packages.TimeManagement;

/// <summary>A plain object called once per frame by <see cref="TimeManager"/>.</summary>
public interface IUpdatable
{
    void OnUpdate();
}

/// <summary>A plain object called once per physics step by <see cref="TimeManager"/>.</summary>
public interface IFixedUpdatable
{
    void OnFixedUpdate();
}

/// <summary>A plain object called once per frame, after all frame updates, by <see cref="TimeManager"/>.</summary>
public interface ILateUpdatable
{
    void OnLateUpdate();
}

/// <summary>Registration written from the object's side: <c>this.EnableUpdates()</c>.</summary>
public static class UpdatableExtensions
{
    public static void EnableUpdates(this IUpdatable updatable) => TimeManager.AddUpdatable(updatable);

    public static void DisableUpdates(this IUpdatable updatable) => TimeManager.RemoveUpdatable(updatable);

    public static void EnableLateUpdates(this ILateUpdatable updatable) => TimeManager.AddLateUpdatable(updatable);

    public static void DisableLateUpdates(this ILateUpdatable updatable) => TimeManager.RemoveLateUpdatable(updatable);

    public static void EnableFixedUpdates(this IFixedUpdatable updatable) => TimeManager.AddFixedUpdatable(updatable);

    public static void DisableFixedUpdates(this IFixedUpdatable updatable) => TimeManager.RemoveFixedUpdatable(updatable);

    public static void OnUpdate(this IUpdatable updatable) => updatable.OnUpdate();
}
