using Skyrail.Engine.Audio;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.Sound;

/// <summary>
/// Plays the game's sounds as things happen. The sounds are made once per process (<see cref="MakeSounds"/>,
/// at start-up or when the first game scene is built). The end of a run is heard through the game
/// manager's success and failure notifications; the rest of the game cues its moments itself through
/// the <see cref="ISoundCues"/> that the scene hands the game manager: this player (a shot, a bullet's
/// hit, a blast, a coin, a landing, the slow motion, a button). Nothing here allocates once the sounds are made.
/// </summary>
public sealed class SoundPlayer : Behaviour, ISoundCues
{
    private static SoundId[]? _ids;
    private static float[]? _volumes;

    private readonly Action _win = static () => Play(GameSound.Win);
    private readonly Action _loss = static () => Play(GameSound.Loss);
    private GameManager? _manager;

    /// <summary>A click of a button, heard through the loaded scene's game manager: bound to every button's click.</summary>
    public static readonly Action Click = static () => GameManager.instance?.Sounds.Cue(GameSound.Click);

    /// <summary>Whether the sounds have been made in this process.</summary>
    public static bool SoundsMade => _ids is not null;

    /// <summary>Makes every sound and adds it to the audio, once per process.</summary>
    public static void MakeSounds()
    {
        if (_ids is not null)
        {
            return;
        }

        var ids = new SoundId[GameSounds.Count];
        var volumes = new float[GameSounds.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = Audio.Add(GameSounds.Make((GameSound)i));
            volumes[i] = GameSounds.Volume((GameSound)i);
        }

        _volumes = volumes;
        _ids = ids;
    }

    /// <summary>The audio's id of <paramref name="sound"/> (none until the sounds are made).</summary>
    public static SoundId IdOf(GameSound sound) =>
        _ids is { } ids && (uint)sound < (uint)ids.Length ? ids[(int)sound] : SoundId.None;

    /// <summary>Plays <paramref name="sound"/> at its volume; nothing before the sounds are made.</summary>
    public void Cue(GameSound sound) => Play(sound);

    /// <summary>Plays <paramref name="sound"/> at its volume; nothing before the sounds are made.</summary>
    internal static void Play(GameSound sound)
    {
        if (_ids is { } ids && _volumes is { } volumes && (uint)sound < (uint)ids.Length)
        {
            Audio.Play(ids[(int)sound], volumes[(int)sound]);
        }
    }

    /// <summary>Adds the player to <paramref name="managers"/> (the object that holds the game manager).</summary>
    public static SoundPlayer AddTo(GameObject managers) => managers.AddComponent<SoundPlayer>();

    protected override void OnCreate() => MakeSounds();

    protected override void OnStart()
    {
        _manager = GameManager.instance;
        if (_manager != null)
        {
            _manager.onGameSuccess.AddListener(_win);
            _manager.onGameFailed.AddListener(_loss);
        }
    }

    protected override void OnDestroy()
    {
        if (_manager != null)
        {
            _manager.onGameSuccess.RemoveListener(_win);
            _manager.onGameFailed.RemoveListener(_loss);
            _manager = null;
        }
    }
}
