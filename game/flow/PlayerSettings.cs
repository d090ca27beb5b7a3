using System.Globalization;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Storage;

namespace Skyrail.Game.Flow;

/// <summary>
/// The player's own settings, stored as whole numbers with the rest of the settings: steering
/// sensitivity, the music's and the effects' volume, aim help, reduced motion, marker shapes, and
/// whether the first-run hints were done. A missing value is the setting's default; a stored value
/// outside the setting's range is taken for damaged: the default is used and one log line names the
/// key (once a session), and the stored value is left for the player's next change to mend. Reading
/// allocates nothing, so per-frame code reads them as it needs them.
/// </summary>
public static class PlayerSettings
{
    /// <summary>One setting: its key, its default and the whole numbers it may take, in steps.</summary>
    public sealed record Setting(string Key, string Label, int Default, int Min, int Max, int Step);

    /// <summary>Steering sensitivity in per cent of the designers' speed.</summary>
    public static readonly Setting SteerSensitivity = new("steer_sensitivity", "STEERING", 100, 50, 200, 25);

    /// <summary>The music's volume in per cent.</summary>
    public static readonly Setting MusicVolume = new("music_volume", "MUSIC", 100, 0, 100, 10);

    /// <summary>The effects' volume in per cent.</summary>
    public static readonly Setting EffectsVolume = new("effects_volume", "EFFECTS", 100, 0, 100, 10);

    /// <summary>How far beside an enemy a tap still counts as on it: <see cref="AimHelpLevel"/>.</summary>
    public static readonly Setting AimHelp = new("aim_help", "AIM HELP", (int)AimHelpLevel.Normal, 0, 2, 1);

    /// <summary>1: no camera shake, no panini projection, a softer vignette.</summary>
    public static readonly Setting ReducedMotion = new("reduced_motion", "REDUCED MOTION", 0, 0, 1, 1);

    /// <summary>1: the enemies' markers differ in shape as well as in colour.</summary>
    public static readonly Setting MarkerShapes = new("marker_shapes", "MARKER SHAPES", 0, 0, 1, 1);

    /// <summary>1 once the player has steered after the steering hint.</summary>
    public static readonly Setting SteerHintDone = new("hint_steer_done", "", 0, 0, 1, 1);

    /// <summary>1 once the player has hit an enemy after the tapping hint.</summary>
    public static readonly Setting TapHintDone = new("hint_tap_done", "", 0, 0, 1, 1);

    /// <summary>Every setting, the ones of the settings panel first, in its order.</summary>
    public static IReadOnlyList<Setting> All { get; } = [SteerSensitivity, MusicVolume, EffectsVolume, AimHelp, ReducedMotion, MarkerShapes, SteerHintDone, TapHintDone];

    /// <summary>The settings the panel shows, in its order.</summary>
    public static IReadOnlyList<Setting> Panel { get; } = [SteerSensitivity, MusicVolume, EffectsVolume, AimHelp, ReducedMotion, MarkerShapes];

    /// <summary>The aim help's levels.</summary>
    public enum AimHelpLevel
    {
        Off = 0,
        Normal = 1,
        Generous = 2,
    }

    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    static PlayerSettings() => Host.AddResetHook(static () => _reported.Clear());

    /// <summary>The stored value of <paramref name="setting"/>, or its default when missing or out of its range.</summary>
    public static int Get(Setting setting)
    {
        if (!Settings.HasKey(setting.Key))
        {
            return setting.Default;
        }

        var value = Settings.GetInt(setting.Key, setting.Default);
        if (value >= setting.Min && value <= setting.Max)
        {
            return value;
        }

        if (_reported.Add(setting.Key))
        {
            var inv = CultureInfo.InvariantCulture;
            Log.Warning($"Setting \"{setting.Key}\" holds {value.ToString(inv)}, outside {setting.Min.ToString(inv)} to {setting.Max.ToString(inv)}; using {setting.Default.ToString(inv)}.");
        }

        return setting.Default;
    }

    /// <summary>Stores <paramref name="value"/>, brought into the setting's range.</summary>
    public static void Set(Setting setting, int value) => Settings.SetInt(setting.Key, Math.Clamp(value, setting.Min, setting.Max));

    /// <summary>
    /// The next value up (or down) in the setting's steps: a choice of a few (off, normal, generous)
    /// wraps round from the last to the first, an amount stops at its ends.
    /// </summary>
    public static int Next(Setting setting, int value, bool up)
    {
        var next = value + (up ? setting.Step : -setting.Step);
        if (setting.Max - setting.Min <= 2 * setting.Step)
        {
            return next > setting.Max ? setting.Min : next < setting.Min ? setting.Max : next;
        }

        return Math.Clamp(next, setting.Min, setting.Max);
    }

    /// <summary>What the panel shows for <paramref name="value"/> of <paramref name="setting"/>.</summary>
    public static string Shown(Setting setting, int value)
    {
        if (ReferenceEquals(setting, AimHelp))
        {
            return value switch { 0 => "OFF", 2 => "GENEROUS", _ => "NORMAL" };
        }

        if (setting.Max == 1 && setting.Min == 0)
        {
            return value == 1 ? "ON" : "OFF";
        }

        return value.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The factor on the finger's (and the keys') steering: 1 at the designers' speed.</summary>
    public static float SteerFactor => Get(SteerSensitivity) / 100f;

    public static AimHelpLevel Aim => (AimHelpLevel)Get(AimHelp);

    public static bool IsReducedMotion => Get(ReducedMotion) == 1;

    public static bool HasMarkerShapes => Get(MarkerShapes) == 1;

    /// <summary>Hands the stored volumes to the audio.</summary>
    public static void ApplyVolumes() =>
        Skyrail.Engine.Audio.Audio.SetVolumes(Get(MusicVolume) / 100f, Get(EffectsVolume) / 100f);
}
