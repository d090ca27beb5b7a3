namespace Skyrail.Engine.Host;

/// <summary>The points of a frame at which engine systems (input, physics, animation, cameras, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: touches and their phases for this frame, then clicks, then interpolated body poses.</summary>
    Input,

    /// <summary>Inside each fixed step, after the fixed updates: the physics step and its callbacks, then the fixed-step camera brain.</summary>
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

/// <summary>
/// A declared place in the frame: a phase and an order within it (lower runs first). Systems of one place run
/// in the order they were added; every engine system has a place of its own, so the order of the frame never
/// depends on which system a scene happened to create first.
/// </summary>
public readonly record struct FramePlace(FramePhase Phase, int Order)
{
    /// <summary>The place of a system added with its phase alone: after the engine's own systems of that phase.</summary>
    public static FramePlace After(FramePhase phase) => new(phase, FrameOrder.Late);
}

/// <summary>The places of the engine's systems in the frame, in running order.</summary>
public static class FrameOrder
{
    /// <summary>The order of systems that give only a phase: after every engine system of that phase.</summary>
    public const int Late = 1000;

    /// <summary>Input, first: contacts become this frame's touches; tap and press actions perform.</summary>
    public static readonly FramePlace TouchInput = new(FramePhase.Input, 0);

    /// <summary>Input, after the touches: clicks on UI elements.</summary>
    public static readonly FramePlace UIClicks = new(FramePhase.Input, 10);

    /// <summary>Input, after the game's input code: interpolated bodies are shown between their last two steps.</summary>
    public static readonly FramePlace PhysicsPoses = new(FramePhase.Input, 20);

    /// <summary>Each fixed step, first after the fixed updates: the physics step, its triggers and contacts.</summary>
    public static readonly FramePlace PhysicsStep = new(FramePhase.FixedStep, 0);

    /// <summary>Each fixed step, after physics: a camera brain that moves or blends in fixed steps reads this step's bodies.</summary>
    public static readonly FramePlace CameraBrainFixed = new(FramePhase.FixedStep, 10);

    /// <summary>After tweens and routines: animators.</summary>
    public static readonly FramePlace Animators = new(FramePhase.Animation, 0);

    /// <summary>After the animators: rig constraints (aim, two-bone IK).</summary>
    public static readonly FramePlace RigBuilders = new(FramePhase.Rigging, 0);

    /// <summary>After the late updates: the camera brain.</summary>
    public static readonly FramePlace CameraBrain = new(FramePhase.Camera, 0);

    /// <summary>Last: drawing (window only).</summary>
    public static readonly FramePlace Draw = new(FramePhase.Draw, 0);
}

/// <summary>A system that runs at one or more phases of every frame.</summary>
public interface IFrameSystem
{
    void Run(FramePhase phase);
}
