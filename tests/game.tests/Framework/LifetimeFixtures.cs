using Blocktown.Platform;
using Packages.LifetimeManagement;

namespace Blocktown.Game.Tests.Framework;

/// <summary>What the lifetime test components did, in order.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();

    public static void Write(string line) => Lines.Add(line);
}

/// <summary>Writes its hooks to the journal.</summary>
public class Animal : LifetimeBehaviour
{
    protected override void Construct()
    {
        base.Construct();
        Journal.Write($"{Name}: construct");
    }

    protected override void Initialize()
    {
        base.Initialize();
        Journal.Write($"{Name}: initialize");
    }

    protected override void Dispose()
    {
        base.Dispose();
        Journal.Write($"{Name}: dispose");
    }
}

public class Dog : Animal
{
}

public class Cat : Animal
{
}

public class Puppy : Dog
{
}

/// <summary>A behaviour outside lifetime management.</summary>
public sealed class Bystander : Behaviour
{
}
