using Skyrail.Engine.Audio;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.Sound;

/// <summary>
/// The sounds between the cues, heard from what the scene shows every frame: the wheels rolling while
/// the rider is carried along a road (pitch and loudness rising with the speed), wind while it flies
/// (lower and softer in the slow motion), the menu's music in the menu and the ride's music while
/// riding, both kept well under the effects. Each loop's loudness glides to where the moment puts it
/// (in real time, so the slow motion does not drag the music), and everything falls silent while the
/// run is paused. Loops are made once per process and started with each scene. Allocates nothing per frame.
/// </summary>
public sealed class RideSounds : Behaviour
{
    public const float MenuMusicVolume = 0.22f;
    public const float RideMusicVolume = 0.18f;
    public const float RollingSlowest = 0.1f;
    public const float RollingFastest = 0.28f;
    public const float WindVolume = 0.3f;
    public const float SlowMotionWindVolume = 0.2f;

    /// <summary>How fast a loop's loudness glides to its aim: the whole range in this many seconds.</summary>
    public const float GlideSeconds = 0.35f;

    private static SoundId[]? _ids;

    private readonly SoundLoop[] _loops = new SoundLoop[GameLoops.Count];
    private readonly float[] _volumes = new float[GameLoops.Count];
    private readonly float[] _aims = new float[GameLoops.Count];
    private readonly float[] _pitches = new float[GameLoops.Count];
    private readonly Action _silence;
    private PauseManager? _pause;

    public RideSounds() => _silence = Silence;

    /// <summary>The loudness each loop is at now, before the player's volumes.</summary>
    public float VolumeOf(GameLoop loop) => _volumes[(int)loop];

    /// <summary>The pitch each loop plays at now.</summary>
    public float PitchOf(GameLoop loop) => _pitches[(int)loop];

    /// <summary>The audio's loop of <paramref name="loop"/> in this scene.</summary>
    public SoundLoop LoopOf(GameLoop loop) => _loops[(int)loop];

    /// <summary>Makes the loops and adds them to the audio, once per process.</summary>
    public static void MakeLoops()
    {
        if (_ids is not null)
        {
            return;
        }

        var ids = new SoundId[GameLoops.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = Audio.Add(GameLoops.Make((GameLoop)i));
        }

        _ids = ids;
    }

    protected override void OnCreate() => MakeLoops();

    protected override void OnStart()
    {
        for (var i = 0; i < _loops.Length; i++)
        {
            _loops[i] = Audio.StartLoop(_ids![i], i >= (int)GameLoop.MenuMusic ? AudioBus.Music : AudioBus.Effects);
            _pitches[i] = 1f;
        }

        _pause = PauseManager.instance;
        _pause?.onPaused.AddListener(_silence);
    }

    protected override void OnUpdate()
    {
        Array.Clear(_aims);
        var status = GameManager.gameStatus;
        var rider = GameManager.playerAgent;
        var slow = Math.Clamp(Time.TimeScale, 0f, 1f);
        if (status == GameManager.GameStatus.Menu)
        {
            _aims[(int)GameLoop.MenuMusic] = MenuMusicVolume;
        }
        else if (status == GameManager.GameStatus.Play && rider != null && !rider.IsDead)
        {
            _aims[(int)GameLoop.RideMusic] = RideMusicVolume;
            var parent = rider.PlayerParent;
            var speed = Math.Clamp(parent.FollowSpeedNormalized, 0f, 1f);
            if (parent.IsFollowing && parent.FollowSpeed > 0.1f)
            {
                _aims[(int)GameLoop.Rolling] = RollingSlowest + (RollingFastest - RollingSlowest) * speed;
                _pitches[(int)GameLoop.Rolling] = (0.75f + 0.55f * speed) * (0.6f + 0.4f * slow);
            }
            else if (!parent.IsFollowing)
            {
                _aims[(int)GameLoop.Wind] = slow < 0.99f ? SlowMotionWindVolume : WindVolume;
                _pitches[(int)GameLoop.Wind] = 0.55f + 0.45f * slow;
            }
        }

        var step = Time.UnscaledDeltaTime / GlideSeconds;
        for (var i = 0; i < _loops.Length; i++)
        {
            var v = _volumes[i];
            _volumes[i] = v < _aims[i] ? MathF.Min(_aims[i], v + step) : MathF.Max(_aims[i], v - step);
            Audio.SetLoop(_loops[i], _volumes[i], _pitches[i]);
        }
    }

    // While paused no frame runs: the loops are put to nothing at once, and the first frame after takes them up again.
    private void Silence()
    {
        for (var i = 0; i < _loops.Length; i++)
        {
            Audio.SetLoop(_loops[i], 0f, _pitches[i]);
        }
    }

    protected override void OnDestroy()
    {
        _pause?.onPaused.RemoveListener(_silence);
        _pause = null;
        for (var i = 0; i < _loops.Length; i++)
        {
            Audio.StopLoop(_loops[i]);
            _loops[i] = SoundLoop.None;
        }
    }
}
