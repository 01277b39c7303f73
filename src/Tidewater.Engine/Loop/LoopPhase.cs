namespace Tidewater.Engine.Loop;

/// <summary>The points of a frame where engine systems (input, physics, UI, rendering) plug in.</summary>
public enum LoopPhase
{
    /// <summary>First: sample the input devices.</summary>
    Input,
    /// <summary>Every physics step, after the behaviours' FixedUpdate: step the world, report contacts.</summary>
    PhysicsStep,
    /// <summary>After Update and the routines, before LateUpdate.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate: the UI toolkit's tick.</summary>
    Ui,
    /// <summary>Draw the frame.</summary>
    Render,
}

/// <summary>A piece of an engine subsystem that the loop runs at one phase of each frame.</summary>
public interface ILoopSystem
{
    void Run(EngineLoop loop);
}
