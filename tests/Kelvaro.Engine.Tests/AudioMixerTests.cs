/*
 * Checks how AudioMixer turns group volumes and the master volume into a gain, and that unknown
 * groups are refused.
 */
namespace Kelvaro.Engine.Tests;

public class AudioMixerTests
{
    [Fact]
    public void Only_groups_the_game_added_take_a_volume_and_a_source_on_no_group_plays_at_the_master_volume()
    {
        var mixer = new AudioMixer { MasterVolume = 0.5f };
        mixer.AddGroup("Music");
        Assert.True(mixer.SetFloat("Music", -20));
        mixer.AddGroup("Music");                  // adding again keeps the volume set
        // -20 dB is a factor of 0.1, which times the master volume 0.5 gives 0.05.
        Assert.Equal(0.05f, mixer.Gain("Music"), 4);
        Assert.False(mixer.SetFloat("Voice", -80));
        Assert.False(mixer.GetFloat("Voice", out _));
        Assert.Equal(0.5f, mixer.Gain("Voice"));
        Assert.Equal(0.5f, mixer.Gain(""));
        Assert.Equal(["Music"], mixer.Groups);
    }
}
