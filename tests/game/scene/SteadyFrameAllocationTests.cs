using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Storage;
using Skyrail.Game.Automation;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.Stress;
using Skyrail.Showcases;
using Skyrail.Showcases.Render;
using Skyrail.Tests.Game.Support;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Game.Flow.GameManager;

namespace Skyrail.Tests.Game.Scene;

/// <summary>
/// Steady play allocates nothing: each scene below is brought into the state it is measured in and
/// warmed up, then a few hundred frames must allocate 0 bytes on the thread that runs them (a closure,
/// a boxed value or a new list in any per-frame path shows here, in every frame it runs). The game's
/// scenes are rows of <see cref="GameScenes"/>; every showcase of the catalog is measured too.
/// </summary>
public class SteadyFrameAllocationTests
{
    private const int MeasuredFrames = 300;
    private const float WarmUpSeconds = 2f;

    /// <summary>
    /// A scene by name: how to bring it into the state that is measured (warm-up included), and a check
    /// that it is still in that state after the measured frames (null when it is, else what changed).
    /// </summary>
    private sealed record SteadyScene(Func<Host> Enter, Func<string?> Holds);

    private static int CoinsBeforeMeasuring;

    private static bool Aiming() =>
        GameManager.playerAgent is { } agent && agent.StateMachine.GetCurrent<Skyrail.Game.Player.PlayerShootingState>() is { CanControlAim: true };

    private static readonly Dictionary<string, SteadyScene> GameScenes = new()
    {
        ["menu"] = new(
            static () =>
            {
                var run = GameRun.Start();
                run.Wait(WarmUpSeconds);
                return run.Host;
            },
            static () => gameStatus == GameStatus.Menu && Ui.Shown("Menu Panel") ? null : $"the menu is gone ({gameStatus})"),
        ["menu, watching its records"] = new(
            static () =>
            {
                // The record watcher polls its two files every quarter second of the frames measured.
                var run = GameRun.Start(settings: static () => Skyrail.Game.GameEntry.Watch = true);
                run.Wait(WarmUpSeconds);
                return run.Host;
            },
            static () => Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<RecordWatcher>() is { WatchedFiles: 2, Shown: null } && gameStatus == GameStatus.Menu
                ? null
                : "the watcher is gone, watches other files or shows a problem"),
        ["game after START"] = new(
            static () =>
            {
                var run = GameRun.Start();
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");
                Assert.Equal(GameStatus.Play, gameStatus);
                run.Wait(WarmUpSeconds);
                return run.Host;
            },
            static () => gameStatus == GameStatus.Play ? null : $"the run ended ({gameStatus})"),
        ["game after START, replaying touches"] = new(
            static () =>
            {
                var run = GameRun.Start();
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");

                // From here on a replay plays every frame: a window finger and a script's finger each held
                // down and wobbling a pixel each frame, so both ways in carry events in every frame.
                var frames = new List<float>();
                var touches = new List<Skyrail.Engine.Input.RecordedTouch>();
                var centre = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.35f);
                for (var f = 0; f < 60 * 30; f++)
                {
                    frames.Add(1f / 60f);
                    var at = centre + new System.Numerics.Vector2(f % 2, 0f);
                    touches.Add(new(f, false, f == 0 ? Skyrail.Engine.Input.TouchEvent.Down(0, at) : Skyrail.Engine.Input.TouchEvent.Move(0, at)));
                    touches.Add(new(f, true, f == 0 ? Skyrail.Engine.Input.TouchEvent.Down(1, at) : Skyrail.Engine.Input.TouchEvent.Move(1, at)));
                }

                var file = new Skyrail.App.Replay.ReplayFile
                {
                    ScreenWidth = Screen.Width,
                    ScreenHeight = Screen.Height,
                    FrameSeconds = frames,
                    Touches = touches,
                    FinalHash = "0000000000000000",
                };
                new Skyrail.App.Replay.RunReplay(file).Begin(run.Host);
                run.Wait(WarmUpSeconds);
                return run.Host;
            },
            static () => gameStatus == GameStatus.Play && Skyrail.Engine.Input.Touchscreen.TouchCount == 2 ? null : $"the run ended ({gameStatus}) or a replayed finger lifted"),
        ["game after START, recorded as it goes"] = new(
            static () =>
            {
                var run = GameRun.Start();
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");

                // A window finger held down and wobbling a pixel each frame, so every frame is a line of
                // its own, and the recording handed to its file at the end of every frame.
                RecordingPath = Path.Combine(Path.GetTempPath(), "skyrail-steady-" + Guid.NewGuid().ToString("N")[..8] + ".rep");
                Recording = Skyrail.App.Replay.RunRecorder.Open(RecordingPath, TimeSpan.Zero, out var error);
                Assert.True(Recording is not null, error);
                Recording.Begin(run.Host, new Skyrail.App.AppOptions());
                Skyrail.Engine.Input.Touchscreen.Source = new WobblingFinger();
                run.Wait(WarmUpSeconds);
                RecordedBeforeMeasuring = new FileInfo(RecordingPath).Length;
                return run.Host;
            },
            static () =>
            {
                var grown = new FileInfo(RecordingPath!).Length - RecordedBeforeMeasuring;
                Recording!.Abandon();
                File.Delete(RecordingPath!);
                return gameStatus == GameStatus.Play && grown >= MeasuredFrames * 20 ? null : $"the run ended ({gameStatus}) or the recording grew by {grown} bytes only";
            }),
        ["autoplay steering through barriers and coins"] = new(
            static () =>
            {
                // Record 1's S-bend: the autoplay's hand drags round its barriers and onto its coin rows.
                var run = GameRun.Start(settings: static () =>
                {
                    Skyrail.Game.GameEntry.StartLevel = 1;
                    Skyrail.Game.GameEntry.Script = ScriptedRun.AutoPlay;
                });
                run.Wait(GameSceneDesign.FadeDuration + 1f + WarmUpSeconds);
                Assert.Equal(GameStatus.Play, gameStatus);
                return run.Host;
            },
            static () => gameStatus == GameStatus.Play && AutoPlayer.Current is not null && Skyrail.Game.Economy.CoinManager.instance!.CollectedCoinAmount > 0 && playerAgent is { IsDead: false }
                ? null
                : $"the autoplay is gone, has picked up no coin or the run ended ({gameStatus})"),
        ["enemies aiming at the rider"] = new(
            static () =>
            {
                var run = GameRun.Start(settings: static () => GameRun.Store(3, 3));
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");
                foreach (var enemy in LevelEnemies())
                {
                    enemy.Trigger();
                }

                run.Wait(WarmUpSeconds);
                return run.Host;
            },
            static () =>
            {
                var enemies = LevelEnemies();
                return gameStatus == GameStatus.Play && enemies.Count > 0 && enemies.TrueForAll(static e => e.IsTriggered)
                    ? null
                    : $"the run ended ({gameStatus}) or an enemy stopped aiming";
            }),
        ["in the jump's slow motion, the first run's tapping hint showing"] = new(
            static () =>
            {
                // A first run (nothing stored): at the jump the wind blows, slowed, and the tapping hint pulses.
                using var ride = Skyrail.Tests.Game.Track.RideRun.Level(
                    """[{ "road": { "points": [[0, 6, 0], [0, 6, 120]] }, "ramps": [{ "distance": 100, "width": 6, "miniStages": [{ "holder": { "distance": 40 }, "enemies": [[3, 0, 0], [-3, 0, 0]] }] }] }, { "road": { "points": [[0, 6, 150], [0, 6, 300]] } }]""");
                ride.Until(static () => Ui.Shown(Skyrail.Game.Scene.UI.FirstRunHints.TapName), 20f);
                ride.Seconds(WarmUpSeconds * 0.5f);
                return ride.Run.Host;
            },
            static () => gameStatus == GameStatus.Play && Ui.Shown(Skyrail.Game.Scene.UI.FirstRunHints.TapName)
                && Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<Skyrail.Game.Scene.Sound.RideSounds>()!.VolumeOf(Skyrail.Game.Scene.Sound.GameLoop.Wind) > 0f
                ? null
                : $"the run ended ({gameStatus}), the hint went away or the wind stopped"),
        ["shoulder camera framing a wave"] = new(
            static () =>
            {
                // Record 3's centre line is clear of its barriers and takes its first ramp.
                var run = GameRun.Start(settings: static () => GameRun.Store(3, 3));
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");
                for (var i = 0; i < 60 * 60 && !Aiming(); i++)
                {
                    run.Host.Step();
                }

                run.Wait(0.5f);
                return run.Host;
            },
            static () =>
            {
                var framing = Skyrail.Game.Cameras.VirtualCameraManager.CurrentVirtualCamera?.GetComponent<Skyrail.Game.Cameras.ShoulderFraming>();
                return Aiming() && framing != null && framing.LensFactor < 1f
                    ? null
                    : $"the rider stopped aiming ({gameStatus}) or the shoulder camera frames nothing";
            }),
        ["the rider's pistol hand over the shoulder view, shooting"] = new(
            static () =>
            {
                var run = GameRun.Start(settings: static () => GameRun.Store(3, 3));
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");
                for (var i = 0; i < 60 * 60 && !Aiming(); i++)
                {
                    run.Host.Step();
                }

                // A shot at the sky above the wave: the hand turns up toward it and kicks, and turns back.
                Skyrail.Engine.Input.ScriptedTouches.Press(new System.Numerics.Vector2(Screen.Width * 0.3f, Screen.Height * 0.9f));
                run.Host.Step();
                Skyrail.Engine.Input.ScriptedTouches.Release(0);
                run.Wait(0.5f);
                return run.Host;
            },
            static () => Aiming() && Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<Skyrail.Game.Cameras.PistolHandView>() is { Shown: true }
                && GameManager.playerAgent!.Guns[0].ShotsFired > 0
                ? null
                : $"the rider stopped aiming ({gameStatus}), never shot, or its hand does not show"),
        ["shooting targets sliding"] = new(
            static () =>
            {
                var run = GameRun.Start();
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");
                // Beside the road, in view of the rider's camera, out of its way.
                for (var i = 0; i < 4; i++)
                {
                    Skyrail.Engine.Scenes.EngineObject.Instantiate(Skyrail.Game.Scene.Level.ShootingTargetTemplates.Target, new System.Numerics.Vector3(i % 2 == 0 ? -9f : 9f, 0f, 20f + 12f * i), System.Numerics.Quaternion.Identity);
                }

                run.Wait(WarmUpSeconds);
                return run.Host;
            },
            static () => gameStatus == GameStatus.Play && Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<Skyrail.Game.Combat.ShootingTargetObstacle>() is { StartPhase: >= 0f } ? null : $"the run ended ({gameStatus}) or the targets never started"),
        ["rider on a speed lane"] = new(
            static () =>
            {
                // One long road with a lane all along it: the rider accelerates to the top of its range with
                // both rocket flames burning and the wind lines streaming past.
                using var ride = Skyrail.Tests.Game.Track.RideRun.Level(
                    $"[{Skyrail.Tests.Game.Track.RideRun.Road(0, 1000, """ "speedLanes": [{ "from": 5, "to": 995, "x": 0, "width": 3 }] """)}]");
                ride.Seconds(WarmUpSeconds + 3f);
                return ride.Run.Host;
            },
            static () =>
            {
                var rider = playerAgent!;
                var flames = Array.TrueForAll(rider.PlayerSkatesManager.Skates, static s => s.rocketVfx!.IsPlaying);
                return gameStatus == GameStatus.Play && flames && rider.PlayerEffectsHandler.windLines!.IsPlaying
                    ? null
                    : $"the run ended ({gameStatus}), a flame went out or the wind lines stopped";
            }),
        ["riding past swinging hammers"] = new(
            static () =>
            {
                // Hammers over the right of a long road every 40 m, all swinging while the rider rides
                // past them down the middle.
                using var ride = Skyrail.Tests.Game.Track.RideRun.Level(
                    $"[{Skyrail.Tests.Game.Track.RideRun.Road(0, 1000, $$""" "hammers": [{{string.Join(", ", Enumerable.Range(1, 20).Select(static i => $"{{ \"distance\": {i * 40}, \"x\": 3, \"period\": {2 + i % 3} }}"))}}] """)}]");
                ride.Seconds(WarmUpSeconds);
                return ride.Run.Host;
            },
            static () => gameStatus == GameStatus.Play && Skyrail.Engine.Scenes.EngineObject.FindObjectOfType<Skyrail.Game.Pieces.HammerPiece.Swing>() is not null
                ? null
                : $"the run ended ({gameStatus}) or the hammers are gone"),
        ["riding through coins"] = new(
            static () =>
            {
                var run = GameRun.Start();
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");

                // Up to level 1's rows on the riding line, with a few coins already taken.
                while (gameStatus == GameStatus.Play && playerAgent!.Transform.Position.Z < 112f)
                {
                    run.Host.Step();
                }

                CoinsBeforeMeasuring = Skyrail.Game.Economy.CoinManager.instance!.CollectedCoinAmount;
                return run.Host;
            },
            static () =>
            {
                var picked = Skyrail.Game.Economy.CoinManager.instance!.CollectedCoinAmount - CoinsBeforeMeasuring;
                return gameStatus == GameStatus.Play && picked >= 5 ? null : $"the run ended ({gameStatus}) or only {picked} coins were picked up";
            }),
        ["success payout"] = new(
            static () =>
            {
                // A won run with 40 coins: the steps stop short of the icons' making, which the
                // test's own 30 frames pass, so the measured frames are the spread, the flights
                // and the counter's count-up, then the success screen standing still.
                var run = GameRun.Start();
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");
                run.Wait(WarmUpSeconds);
                Skyrail.Game.Economy.CoinManager.instance!.CollectedCoin(40);
                Success();
                while (LastResult is null)
                {
                    run.Host.Step();
                }

                run.Host.StepFrames(20);
                return run.Host;
            },
            static () =>
            {
                var coins = Skyrail.Game.Economy.CoinManager.instance!;
                var icons = coins.successCoin!.Icons.Count;
                return gameStatus == GameStatus.Success && icons == 40 / coins.successCoin.actualAmountDivide && coins.coinAmountText!.Text == "40"
                    ? null
                    : $"the payout did not run its course ({gameStatus}, {icons} icons, the counter at {coins.coinAmountText!.Text})";
            }),
        ["debug overlay over a run, then paused"] = new(
            static () =>
            {
                var run = GameRun.Start();
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");
                Skyrail.Game.Scene.UI.DebugOverlay.Toggle();
                run.Wait(WarmUpSeconds);
                PauseManager.EscapePressed();
                run.Wait(WarmUpSeconds);
                PauseManager.EscapePressed();
                run.Wait(WarmUpSeconds);

                // Measured in play with the figures changing, then paused on the pause panel.
                OverlayFramesLeft = MeasuredFrames / 2;
                new Skyrail.Engine.Scenes.GameObject("Pause Halfway").AddComponent<PauseHalfway>();
                return run.Host;
            },
            static () => gameStatus == GameStatus.Play && PauseManager.IsPaused && Ui.Shown("Debug Overlay") && Ui.Shown("Pause Panel")
                ? null
                : $"the run ended ({gameStatus}), it never paused or the overlay went away"),
        ["steering by the keys, with the player's settings"] = new(
            static () =>
            {
                // The player's own settings changed from their defaults, the M key's note on screen, and
                // the rider weaving by held keys (left, then right, in turn).
                var run = GameRun.Start(settings: static () =>
                {
                    PlayerSettings.Set(PlayerSettings.SteerSensitivity, 150);
                    PlayerSettings.Set(PlayerSettings.ReducedMotion, 1);
                    PlayerSettings.Set(PlayerSettings.MarkerShapes, 1);
                    PlayerSettings.Set(PlayerSettings.AimHelp, 2);
                    PlayerSettings.Set(PlayerSettings.MusicVolume, 40);
                });
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");
                new Skyrail.Engine.Scenes.GameObject("Weave").AddComponent<WeaveByKeys>();
                run.Wait(WarmUpSeconds);
                Skyrail.Game.Scene.UI.MuteButton.ToggleFromKey();
                Skyrail.Game.Scene.UI.MuteButton.ToggleFromKey();
                return run.Host;
            },
            static () => gameStatus == GameStatus.Play && WeaveByKeys.Turns > 2 ? null : $"the run ended ({gameStatus}) or the keys never steered"),
        ["rider's guns firing"] = new(
            static () =>
            {
                var run = GameRun.Start();
                run.Wait(GameSceneDesign.FadeDuration);
                Ui.Tap(run, "Menu Panel/Start Button");
                new Skyrail.Engine.Scenes.GameObject("Steady Fire").AddComponent<SteadyFire>();

                // The rider rides straight on: with the barriers gone the run outlasts a second window.
                var colliders = new List<BoxCollider>();
                Skyrail.Engine.Scenes.EngineObject.FindObjectsOfType(colliders);
                foreach (var c in colliders)
                {
                    if (c.CompareTag(Skyrail.Game.Player.PlayerAgent.ObstacleTag))
                    {
                        c.GameObject.SetActive(false);
                    }
                }

                // Past the life of a bullet that hits nothing, so the pools are as large as this firing needs.
                run.Wait(WarmUpSeconds + 5f);
                return run.Host;
            },
            static () => gameStatus == GameStatus.Play && SteadyFire.Shots > 0 ? null : $"the run ended ({gameStatus}) or the guns stopped"),
    };

    private static int OverlayFramesLeft;

    private static string? RecordingPath;
    private static Skyrail.App.Replay.RunRecorder? Recording;
    private static long RecordedBeforeMeasuring;

    /// <summary>A window finger that comes down mid-screen and then moves a pixel to and fro every frame.</summary>
    private sealed class WobblingFinger : Skyrail.Engine.Input.ITouchSource
    {
        private int _frame;

        public void Poll(List<Skyrail.Engine.Input.TouchEvent> events)
        {
            var at = new System.Numerics.Vector2(Screen.Width * 0.5f + _frame % 2, Screen.Height * 0.35f);
            events.Add(_frame++ == 0 ? Skyrail.Engine.Input.TouchEvent.Down(0, at) : Skyrail.Engine.Input.TouchEvent.Move(0, at));
        }
    }

    /// <summary>Presses Esc, as the window does, once half the measured frames have run.</summary>
    private sealed class PauseHalfway : Skyrail.Engine.Scenes.Behaviour
    {
        protected override void OnUpdate()
        {
            if (--OverlayFramesLeft == 0)
            {
                PauseManager.EscapePressed();
            }
        }
    }

    /// <summary>Holds the left steering key, then the right, turning each time the rider nears a side.</summary>
    private sealed class WeaveByKeys : Skyrail.Engine.Scenes.Behaviour
    {
        public static int Turns;
        private bool _left;

        protected override void OnCreate()
        {
            Turns = 0;
            Skyrail.Game.Track.KeyboardSteering.Hold(left: true, down: true);
            _left = true;
        }

        protected override void OnUpdate()
        {
            var x = playerAgent!.PlayerMoveHandler.xPosNormalized;
            if (_left ? x < 0.2f : x > 0.8f)
            {
                Skyrail.Game.Track.KeyboardSteering.Hold(left: _left, down: false);
                _left = !_left;
                Skyrail.Game.Track.KeyboardSteering.Hold(left: _left, down: true);
                Turns++;
            }
        }
    }

    /// <summary>
    /// Re-arms and fires the rider's guns every few frames, in turn at a wall that keeps ahead of the rider
    /// (a hit: puff, shrinking trail) and into the open sky (a bullet that lives out its time).
    /// </summary>
    private sealed class SteadyFire : Skyrail.Engine.Scenes.Behaviour
    {
        private const int FramesBetweenShots = 6;

        public static int Shots;

        private Skyrail.Engine.Scenes.GameObject? _wall;
        private int _frame;

        protected override void OnCreate()
        {
            Shots = 0;
            _wall = new Skyrail.Engine.Scenes.GameObject("Steady Fire Wall");
            _wall.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(6f, 6f, 0.5f);
        }

        protected override void OnUpdate()
        {
            var rider = playerAgent;
            if (rider == null || _wall == null)
            {
                return;
            }

            var at = rider.Transform.Position;
            var forward = rider.Transform.Forward;
            _wall.Transform.Position = at + forward * 15f + new System.Numerics.Vector3(0f, 1f, 0f);
            _wall.Transform.Rotation = Rotations.LookRotation(forward);
            if (++_frame % FramesBetweenShots != 0)
            {
                return;
            }

            var target = Shots % 2 == 0 ? _wall.Transform.Position : at + forward * 20f + new System.Numerics.Vector3(0f, 40f, 0f);
            foreach (var gun in rider.Guns)
            {
                gun.SetCanShoot(1);
                gun.Shoot(target);
            }

            Shots++;
        }
    }

    private static List<Skyrail.Game.Enemies.EnemyAgent> LevelEnemies()
    {
        var enemies = new List<Skyrail.Game.Enemies.EnemyAgent>();
        Skyrail.Game.Enemies.StageManager.instance!.GameObject.GetComponentsInChildren(enemies);
        return enemies;
    }

    /// <summary>
    /// Showcases whose scripted event (a fall, a shot) lies inside the usual warm-up: they are measured
    /// once the ragdoll has settled and the thrown gun has shrunk away.
    /// </summary>
    private static readonly Dictionary<string, float> ShowcaseWarmUpSeconds = new()
    {
        ["fall"] = 8f,
        ["hit"] = 8f,

        // On the stress level's last road, past its last jump and its lane and barriers, so that nothing
        // new comes into view; killing and standing have both run by then.
        ["stress"] = StressDesign.SteadyFromSeconds,

        // The rider held aiming from about 4 s on; by 14 s every pooled bullet has flown and every dead
        // body has been hit again.
        ["combat"] = 14f,
    };

    /// <summary>
    /// Scenes busy enough that the physics library's own pools (contacts, islands, swept bodies) still
    /// reach new high-water marks after the warm-up: what the library allocates inside its steps is
    /// reported, and everything else must still be 0.
    /// </summary>
    private static readonly HashSet<string> LibraryMayAllocate = ["stress", "combat"];

    public static TheoryData<string> SceneNames()
    {
        var names = new TheoryData<string>(GameScenes.Keys);
        foreach (var entry in ShowcaseCatalog.Entries)
        {
            names.Add(entry.Name);
        }

        return names;
    }

    private static SteadyScene SceneOf(string name) =>
        GameScenes.TryGetValue(name, out var scene) ? scene : new SteadyScene(() => EnterShowcase(name), static () => null);

    private static Host EnterShowcase(string name)
    {
        var host = TestHost.Create();
        Settings.Reset();
        Resources.ContentRoot = Resources.DefaultContentRoot;
        ShowcaseCatalog.Register(new DemoScene.Options(120, 0.5f, true));
        host.LoadScene(ShowcaseCatalog.Find(name)!.BuildIndex);
        host.StepSeconds(ShowcaseWarmUpSeconds.GetValueOrDefault(name, WarmUpSeconds));
        return host;
    }

    /// <summary>The window's per-frame drawing work that runs without a GPU: the draw list and the mesh cache.</summary>
    private sealed class HeadlessDraw : Skyrail.Engine.Host.IFrameSystem, Skyrail.Engine.Rendering.IMeshUploader
    {
        private readonly Skyrail.Engine.Rendering.DrawList _list = new(256);
        private readonly Skyrail.Engine.Rendering.DrawList _overlayList = new(256);
        private int _next;

        /// <summary>Renderers in the last list built (so a scene that draws nothing shows as such).</summary>
        public int Drawn => _list.VisibleRenderers;

        /// <summary>Renderers the overlay cameras drew in the last frame.</summary>
        public int DrawnOver { get; private set; }

        public void Run(FramePhase phase)
        {
            if (phase == FramePhase.Draw && Skyrail.Engine.Cameras.Camera.Main is { } camera)
            {
                _list.Build(camera, 960f);
                Skyrail.Engine.Rendering.MeshCache.Flush();

                // Then each overlay camera over it, as the window draws them.
                DrawnOver = 0;
                var cameras = Skyrail.Engine.Cameras.Camera.AllCameras;
                for (var i = 0; i < cameras.Length; i++)
                {
                    if (cameras[i].overlay && cameras[i].IsActiveAndEnabled)
                    {
                        _overlayList.Build(cameras[i], 960f);
                        DrawnOver += _overlayList.VisibleRenderers;
                    }
                }
            }
        }

        public int Upload(Skyrail.Engine.Rendering.Mesh mesh) => _next++;

        public void Release(int handle)
        {
        }
    }

    /// <summary>
    /// The bytes that each of <see cref="MeasuredFrames"/> frames allocated on this thread, less what the
    /// physics library allocated inside its steps when <paramref name="withoutLibrary"/> (that is in
    /// <paramref name="library"/> either way).
    /// </summary>
    private static long[] Measure(Host host, bool withoutLibrary, out long library)
    {
        var perFrame = new long[MeasuredFrames];
        library = 0L;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var libraryBefore = PhysicsWorld.Existing?.LibraryAllocatedBytes ?? 0L;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var inLibrary = (PhysicsWorld.Existing?.LibraryAllocatedBytes ?? 0L) - libraryBefore;
            library += inLibrary;
            perFrame[i] = withoutLibrary ? allocated - inLibrary : allocated;
        }

        return perFrame;
    }

    /// <summary>The frames that allocated, by their place in the window.</summary>
    private static List<int> Frames(long[] perFrame)
    {
        var frames = new List<int>();
        for (var i = 0; i < perFrame.Length; i++)
        {
            if (perFrame[i] != 0)
            {
                frames.Add(i);
            }
        }

        return frames;
    }

    /// <summary>"frame 12: 40 bytes, ..." for the first frames that allocated.</summary>
    private static string Shown(long[] perFrame) =>
        string.Join(", ", Frames(perFrame).Take(8).Select(i => $"frame {i}: {perFrame[i]} bytes"));

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void FramesOfSteadyPlayAllocateNothing(string name)
    {
        var scene = SceneOf(name);
        var host = scene.Enter();
        var draw = new HeadlessDraw();
        Skyrail.Engine.Rendering.MeshCache.Uploader = draw;
        host.AddSystem(FramePhase.Draw, draw);
        host.StepFrames(30);

        var libraryMayAllocate = LibraryMayAllocate.Contains(name);
        using var log = Log.Capture();
        var first = Measure(host, libraryMayAllocate, out var library);

        // One frame with a stray allocation, seen now and then in a full test run and never in the
        // scene alone, is given a second window that must be clean; anything that repeats fails at once.
        long[]? second = null;
        if (Frames(first).Count == 1)
        {
            second = Measure(host, libraryMayAllocate, out var more);
            library += more;
        }

        var holds = scene.Holds();
        Assert.True(holds is null, holds);
        Assert.True(draw.Drawn > 0, $"the {name} scene drew nothing");
        Assert.True(!name.Contains("pistol hand") || draw.DrawnOver > 0, $"the {name} scene drew nothing over its view");
        var failed = second is null ? Frames(first).Count > 0 : Frames(second).Count > 0;
        Assert.False(failed, $"{MeasuredFrames} frames of the {name} scene allocated {first.Sum()} bytes of ours: {Shown(first)}"
            + (second is null ? "" : $"; the next {MeasuredFrames} allocated {second.Sum()} bytes: {Shown(second)}")
            + $"; {library} bytes inside the physics library; log: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
    }
}
