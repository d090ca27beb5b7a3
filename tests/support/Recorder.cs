using Skyrail.Engine.Scenes;

namespace Skyrail.Tests.Support;

/// <summary>A component that writes every lifecycle step it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();

    public string Label = "";

    /// <summary>The journal without the fixed steps, whose count depends on the frame times.</summary>
    public static List<string> FrameSteps() => Journal.Where(l => !l.StartsWith("fixed ", StringComparison.Ordinal)).ToList();

    /// <summary>Runs inside the creation step (after the journal line).</summary>
    public Action<Recorder>? onCreate;

    public Action<Recorder>? onStart;

    public Action<Recorder>? onUpdate;

    public int updates;

    private string Id => string.IsNullOrEmpty(Label) ? GameObject.Name : Label;

    protected override void OnCreate()
    {
        Journal.Add($"create {Id}");
        onCreate?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"enable {Id}");

    protected override void OnDisable() => Journal.Add($"disable {Id}");

    protected override void OnStart()
    {
        Journal.Add($"start {Id}");
        onStart?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        updates++;
        Journal.Add($"update {Id}");
        onUpdate?.Invoke(this);
    }

    protected override void OnLateUpdate() => Journal.Add($"late {Id}");

    protected override void OnFixedUpdate() => Journal.Add($"fixed {Id}");

    protected override void OnDestroy() => Journal.Add($"destroy {Id}");
}
