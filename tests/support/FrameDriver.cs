using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;

namespace Skyrail.Tests.Support;

/// <summary>Runs test code inside the next frame's per-frame updates, where game code runs.</summary>
public sealed class FrameDriver : Behaviour
{
    private readonly Queue<Action> _pending = new();

    private static FrameDriver? _current;

    private static FrameDriver Current
    {
        get
        {
            if (_current == null)
            {
                var go = new GameObject("Test driver");
                DontDestroyOnLoad(go);
                _current = go.AddComponent<FrameDriver>();
            }

            return _current;
        }
    }

    /// <summary>Steps one frame with <paramref name="action"/> run during its updates.</summary>
    public static void StepWith(Host host, Action action, float realSeconds = 1f / 60f)
    {
        var driver = Current;
        driver._pending.Enqueue(action);
        // The driver starts on its first frame; a new one runs its action in the frame after.
        while (driver._pending.Count > 0)
        {
            host.Step(realSeconds);
        }
    }

    protected override void OnUpdate()
    {
        while (_pending.Count > 0)
        {
            _pending.Dequeue()();
        }
    }
}
