/*
 * Runs the real game past its opening fade, toggles the mute twice while reading the note, then
 * opens the audio on a backend that refuses and reads the menu button's caption.
 */
using Skyrail.Engine.Audio;
using Skyrail.Engine.UI;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.UI;
using Skyrail.Tests.Game.Support;
using Xunit;
using AudioPlayer = Skyrail.Engine.Audio.Audio;

namespace Skyrail.Tests.Game.Scene;

/// <summary>The M key says what it did in a short note; the menu's button says plainly when there is no sound device.</summary>
public class MuteKeyTests
{
    private sealed class NoDevice : ISoundBackend
    {
        /// <summary>
        /// Refusing here makes AudioPlayer.Open return false in the test; the other methods have
        /// nothing to do.
        /// </summary>
        public bool TryOpen(out string reason)
        {
            reason = "no card";
            return false;
        }

        public void Load(int slot, SoundClip clip)
        {
        }

        public void Play(int slot, float volume)
        {
        }

        public void StopAll()
        {
        }

        public void Close()
        {
        }
    }

    [Fact]
    public void The_M_key_shows_a_short_note_and_the_button_names_a_missing_device()
    {
        var run = GameRun.Start();
        run.Wait(GameSceneDesign.FadeDuration);
        Assert.Null(SoundNote.Shown);

        // The two toggles cancel out, so the caption checked further down is the one for sound on.
        MuteButton.ToggleFromKey();
        run.Host.Step();
        Assert.True(AudioPlayer.Muted);
        Assert.Equal(SoundNote.OffText, SoundNote.Shown);
        MuteButton.ToggleFromKey();
        Assert.Equal(SoundNote.OnText, SoundNote.Shown);
        // The extra tenth of a second carries the run just past the note's end.
        run.Wait(SoundNote.Seconds + 0.1f);
        Assert.Null(SoundNote.Shown);

        var caption = Ui.Find("Menu Panel/" + MuteButton.ObjectName).GetComponentInChildren<TextLabel>()!;
        Assert.Equal(MuteButton.SoundOnCaption, caption.Text);
        Assert.False(AudioPlayer.Open(new NoDevice()));
        // The same label is read again after one frame, now with its new caption.
        run.Host.Step();
        Assert.Equal(MuteButton.NoDeviceCaption, caption.Text);
    }
}
