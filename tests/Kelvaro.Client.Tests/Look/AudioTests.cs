using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Look;

public class AudioTests
{
    [Fact]
    public void Effects_and_music_play_on_their_mixer_groups_and_the_music_starts_once()
    {
        using var f = new ClientFixture();
        scripts_main.token = "tok";
        f.Engine.Scenes.Load("home");
        f.Engine.Step(1);
        GameAudio.Play("press");
        GameAudio.Play("press");
        Assert.Equal(2, f.Engine.Stats.SoundsPlayed);

        GameAudio.Music(true);
        GameAudio.Music(true);
        Assert.Equal(3, f.Engine.Stats.SoundsPlayed);
        Assert.True(GameAudio.MusicPlaying);
        var music = scripts_main.Music!.GetComponent<AudioSource>()!;
        Assert.Equal(("MusicVolume", true), (music.Group, music.Loop));
        Assert.Equal("FxVolume", GameObject.Find(GameAudio.ObjectName)!.GetComponent<AudioSource>()!.Group);

        f.Engine.Scenes.Load("Game");
        f.Engine.Step(1);
        Assert.True(GameAudio.MusicPlaying); // across scene changes
        GameAudio.Music(false);
        Assert.False(GameAudio.MusicPlaying);

        GameAudio.Play("no_such_sound");
        Assert.Equal(3, f.Engine.Stats.SoundsPlayed);
    }

    [Fact]
    public void The_shared_popup_plays_the_press_sound()
    {
        using var f = new ClientFixture();
        scripts_main.token = "tok";
        f.Engine.Scenes.Load("home");
        f.Engine.Step(1);
        PopupMain.Show_Popup("t", "d", "ok", "");
        Assert.Equal(1, f.Engine.Stats.SoundsPlayed);
    }
}
