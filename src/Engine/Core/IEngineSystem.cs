namespace Sandbox.Engine;

/// <summary>
/// A service of the engine that takes part in the frame loop (physics, input, tweens, drawing, audio).
/// Hooks run in the order the systems were added; every hook is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Start of a frame, after the clock advanced: poll input here.</summary>
    void BeginFrame() { }

    /// <summary>After the components' fixed-step callbacks of one step: step physics and report contacts.</summary>
    void FixedStep(float dt) { }

    /// <summary>After the components' updates, delayed calls and routines: tweens advance here.</summary>
    void Update() { }

    /// <summary>After the components' late updates.</summary>
    void LateUpdate() { }

    /// <summary>Drawing, after all per-frame work and before destruction takes effect.</summary>
    void Render() { }

    /// <summary>After the old scene's objects were destroyed and before the new scene is built.</summary>
    void SceneUnloaded() { }

    /// <summary>After a new scene was built, injected and created.</summary>
    void SceneLoaded(Scene scene) { }
}
