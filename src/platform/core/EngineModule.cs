namespace Blocktown.Platform;

/// <summary>An engine subsystem (input, physics, drawing, sound) that takes part in the frame.</summary>
public abstract class EngineModule
{
    /// <summary>Lower runs first within each stage.</summary>
    public virtual int Order => 0;
    /// <summary>Stage 1: read input.</summary>
    public virtual void BeginFrame() { }
    /// <summary>Inside each fixed step, after every behaviour's OnPhysicsStep: simulate and report contacts.</summary>
    public virtual void PhysicsStep(float dt) { }
    /// <summary>At the end of the interface pass, after every behaviour's OnInterface: draw on top with the Gui.</summary>
    public virtual void DrawOverlay() { }
    /// <summary>After the end-of-frame work (destroys, scene load, store flush).</summary>
    public virtual void EndFrame() { }
    public virtual void SceneUnloading(Scene scene) { }
    public virtual void SceneLoaded(Scene scene) { }
    /// <summary>The engine was reset (tests): drop all state.</summary>
    public virtual void Reset() { }
    public virtual void Shutdown() { }
}

/// <summary>Draws a frame: cameras by depth, the retained interface, then the interface pass.</summary>
public interface IFrameDrawer
{
    /// <summary>Draw everything; must call <see cref="Engine.RunInterfacePass"/> once, inside its interface drawing.</summary>
    void DrawFrame();
}
