namespace Skyrail.Engine.Host;

/// <summary>The points of a frame at which engine systems (input, physics, animation, cameras, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: touches and their phases for this frame.</summary>
    Input,

    /// <summary>Inside each fixed step, after the fixed updates: the physics step and its callbacks.</summary>
    FixedStep,

    /// <summary>After the tween scheduler and routines: animators.</summary>
    Animation,

    /// <summary>After the animators: rig constraints.</summary>
    Rigging,

    /// <summary>After the late updates: the camera brain.</summary>
    Camera,

    /// <summary>Last, after destroys and scene loads: drawing (window only).</summary>
    Draw,
}

/// <summary>A system that runs at one or more phases of every frame.</summary>
public interface IFrameSystem
{
    void Run(FramePhase phase);
}
