namespace Packages.LifetimeManagement;

/// <summary>Marks a type that takes part in lifetime management.</summary>
public interface ILifetimeBase
{
}

/// <summary>An object with a constructed phase.</summary>
public interface ILifetimeConstructable : ILifetimeBase
{
    /// <summary>Raised once when the object is constructed; a subscriber added later is called at once.</summary>
    event Action<ILifetimeConstructable> Constructed;

    void FireConstructedEvent();
}

/// <summary>An object with an initialized phase.</summary>
public interface ILifetimeInitializable : ILifetimeBase
{
    /// <summary>Raised once when the object is initialized; a subscriber added later is called at once.</summary>
    event Action<ILifetimeInitializable> Initialized;

    void FireInitializedEvent();
}

/// <summary>An object with a disposed phase.</summary>
public interface ILifetimeDisposable : ILifetimeBase
{
    /// <summary>Raised once when the object is disposed; a subscriber added later is called at once.</summary>
    event Action<ILifetimeDisposable> Disposed;

    void FireDisposedEvent();
}

/// <summary>An object with all three phases: constructed, initialized, disposed.</summary>
public interface ILifetime : ILifetimeConstructable, ILifetimeInitializable, ILifetimeDisposable, ILifetimeBase
{
}
