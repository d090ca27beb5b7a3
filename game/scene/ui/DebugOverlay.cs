using System.Globalization;
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using OvrinTemplate;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// The debug overlay (F1 in the window): frames per second; the frame time, last, mean and worst of the
/// last second; the bytes allocated in the last frame; the live tweens, bodies, particles and pooled
/// objects (taken of all); the game status; the rider's state and speed; the current stage and wave.
/// It is measured every frame, paused ones included, just before drawing, and its text is written into
/// a fixed buffer: showing it allocates nothing.
/// </summary>
public sealed class DebugOverlay : Behaviour, IFrameSystem
{
    /// <summary>Runs in the draw phase ahead of the renderer, so the frame drawn shows its own figures.</summary>
    public static readonly FramePlace Place = new(FramePhase.Draw, -10);

    /// <summary>From the screen's bottom left corner: the level title and the coins stay in sight above it.</summary>
    public static readonly Vector2 Position = new(24f, 24f);
    public static readonly Vector2 Size = new(820f, 330f);
    public const float FontSize = 36f;
    public static readonly Color Plate = new(0f, 0f, 0f, 0.6f);
    public static readonly Color TextColor = new(0.7f, 1f, 0.7f, 1f);

    public static DebugOverlay? instance;

    /// <summary>The panel shown and hidden with the overlay.</summary>
    public GameObject? panel;

    public TextLabel? label;

    private readonly FrameStats _stats = new();
    private readonly Writer _writer = new(512);
    private Host? _host;
    private long _allocated = -1;

    static DebugOverlay()
    {
        Host.AddResetHook(static () =>
        {
            Shown = false;
            instance = null;
        });
    }

    /// <summary>Whether the overlay shows; it stays as it is across scene loads.</summary>
    public static bool Shown { get; private set; }

    public FrameStats Stats => _stats;

    /// <summary>The F1 key: shows the overlay, or hides it.</summary>
    public static void Toggle()
    {
        Shown = !Shown;
        instance?.Apply();
    }

    public static DebugOverlay Build(GameObject root, Transform parent)
    {
        var overlay = root.AddComponent<DebugOverlay>();
        var rect = UIFactory.Element("Debug Overlay", parent, Vector2.Zero, Position, Size, Vector2.Zero);
        UIFactory.AddImage(rect, Plate, raycastTarget: false);
        var text = UIFactory.Element("Figures", rect.Transform, new Vector2(0f, 1f), new Vector2(18f, -12f), Size - new Vector2(36f, 24f), new Vector2(0f, 1f));
        var label = UIFactory.AddLabel(text, "", FontSize, TextColor, FontStyles.Normal, Alignment.TopLeft);
        label.richText = false;
        label.enableWordWrapping = false;
        overlay.panel = rect.GameObject;
        overlay.label = label;
        return overlay;
    }

    protected override void OnCreate()
    {
        instance = this;
        _host = Host.Current;
        _host?.AddSystem(Place, this);
        Apply();
    }

    protected override void OnDestroy()
    {
        _host?.RemoveSystem(Place.Phase, this);
        _host = null;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void Run(FramePhase phase)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _stats.Add(Time.RealDeltaTime, _allocated < 0 ? 0 : allocated - _allocated);
        if (Shown && label != null)
        {
            label.SetCharacters(Write());
        }

        // Measured after its own work, so the next frame's figure holds all of that frame.
        _allocated = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Apply()
    {
        if (panel != null)
        {
            panel.SetActive(Shown);
        }
    }

    /// <summary>The overlay's text for this frame, in its fixed buffer.</summary>
    public ReadOnlySpan<char> Write()
    {
        var w = _writer.Clear();
        w.Put("fps ").Put(_stats.FramesPerSecond, 1).Put("   frame ").Put(_stats.LastSeconds * 1000f, 1)
            .Put(" ms (mean ").Put(_stats.MeanSeconds * 1000f, 1).Put(", worst ").Put(_stats.WorstSeconds * 1000f, 1).Put(")\n");
        w.Put("allocated ").Put(_stats.LastBytes).Put(" B/frame\n");

        var particles = 0;
        foreach (var system in EffectsRegistry.ParticleSystems)
        {
            particles += system.ParticleCount;
        }

        var taken = 0;
        var pooled = 0;
        if (PoolerHandler.instance is { } pools)
        {
            var poolers = pools.Poolers;
            for (var i = 0; i < poolers.Count; i++)
            {
                var list = poolers[i] != null ? poolers[i].pooledObjects : null;
                for (var j = 0; list != null && j < list.Count; j++)
                {
                    pooled++;
                    taken += list[j] != null && list[j].ImTaken ? 1 : 0;
                }
            }
        }

        var bodies = Physics.BodyCount;
        w.Put("tweens ").Put(Tweens.ActiveCount).Put("   bodies ").Put(bodies).Put("   particles ").Put(particles)
            .Put("   pooled ").Put(taken).Put('/').Put(pooled).Put('\n');
        w.Put("status ").Put(StatusName(GameManager.gameStatus)).Put(PauseManager.IsPaused ? " (paused)" : "").Put('\n');

        if (GameManager.playerAgent is { } rider && !rider.IsDestroyed)
        {
            w.Put("rider ").Put(StateName(rider.StateMachine.CurrentState)).Put("   speed ").Put(rider.PlayerParent.FollowSpeed, 1).Put(" m/s\n");
        }
        else
        {
            w.Put("rider none\n");
        }

        if (StageManager.instance is { } stages)
        {
            var count = stages.Stages.Count;
            w.Put("stage ").Put(Math.Min(stages.StageIndex + 1, count)).Put('/').Put(count);
            if (stages.CurrentStage is { } stage)
            {
                var waves = stage.SelectedWaveCount;
                var started = stage.CurrentMiniStageInfo != null ? waves - stage.PendingMiniStages : 0;
                w.Put("   wave ").Put(started).Put('/').Put(waves);
            }
        }
        else
        {
            w.Put("stage none");
        }

        return w.Written;
    }

    private static string StatusName(GameManager.GameStatus status) => status switch
    {
        GameManager.GameStatus.Menu => "Menu",
        GameManager.GameStatus.Play => "Play",
        GameManager.GameStatus.Fail => "Fail",
        GameManager.GameStatus.Success => "Success",
        _ => "?",
    };

    private static string StateName(PlayerStateId state) => state switch
    {
        PlayerStateId.Idle => "Idle",
        PlayerStateId.Moving => "Moving",
        PlayerStateId.Shooting => "Shooting",
        PlayerStateId.FallDown => "FallDown",
        PlayerStateId.Death => "Death",
        _ => "?",
    };

    /// <summary>Writes into a fixed buffer; what does not fit is left off.</summary>
    private sealed class Writer(int capacity)
    {
        private readonly char[] _buffer = new char[capacity];
        private int _length;

        public ReadOnlySpan<char> Written => _buffer.AsSpan(0, _length);

        private Span<char> Room => _buffer.AsSpan(_length);

        public Writer Clear()
        {
            _length = 0;
            return this;
        }

        public Writer Put(string text)
        {
            var n = Math.Min(_buffer.Length - _length, text.Length);
            text.AsSpan(0, n).CopyTo(Room);
            _length += n;
            return this;
        }

        public Writer Put(char c)
        {
            if (_length < _buffer.Length)
            {
                _buffer[_length++] = c;
            }

            return this;
        }

        public Writer Put(long value)
        {
            if (value.TryFormat(Room, out var n, default, CultureInfo.InvariantCulture))
            {
                _length += n;
            }

            return this;
        }

        public Writer Put(float value, int decimals)
        {
            if (!float.IsFinite(value))
            {
                return Put("-");
            }

            if (value.TryFormat(Room, out var n, decimals == 1 ? "F1" : "F0", CultureInfo.InvariantCulture))
            {
                _length += n;
            }

            return this;
        }
    }
}
