/*
 * Checks the client's sound calls by counting what the engine has played and by inspecting the
 * clips and audio sources behind them. Each test builds its own ClientFixture; the tests that
 * count sounds also set a token, load a scene and step the engine once before they play anything.
 * The streaming test opens the static ArtDiskCache itself, compares a run with it to a run without
 * it, and has to close it again whatever happens.
 */
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Look;

[Collection(ProcessWideCollection.Name)]
public class AudioTests : GameTest
{
    [Fact]
    public void Effects_and_music_play_on_their_mixer_groups_and_the_music_starts_once()
    {
        using var f = new ClientFixture();
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("home");
        f.Engine.Step(1);
        GameAudio.Play("press");
        // Repeats of one effect count separately, so two presses make 2.
        GameAudio.Play("press");
        Assert.Equal(2, f.Engine.Stats.SoundsPlayed);

        GameAudio.Music(true);
        // The second call finds the music already on and must not start it again: the count goes
        // from 2 to 3, not to 4.
        GameAudio.Music(true);
        Assert.Equal(3, f.Engine.Stats.SoundsPlayed);
        Assert.True(GameAudio.MusicPlaying);
        var music = ClientState.State.Music!.GetComponent<AudioSource>()!;
        Assert.Equal(("MusicVolume", true), (music.Group, music.Loop));
        Assert.Equal("FxVolume", GameObject.Find(GameAudio.ObjectName)!.GetComponent<AudioSource>()!.Group);

        f.Engine.Scenes.Load("Game");
        f.Engine.Step(1);
        Assert.True(GameAudio.MusicPlaying); // across scene changes
        GameAudio.Music(false);
        Assert.False(GameAudio.MusicPlaying);

        // An unknown sound name must neither throw nor count, so the total stays at 3.
        GameAudio.Play("no_such_sound");
        Assert.Equal(3, f.Engine.Stats.SoundsPlayed);
    }

    [Fact]
    public void The_shared_popup_plays_the_press_sound()
    {
        using var f = new ClientFixture();
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("home");
        f.Engine.Step(1);
        // No button is pressed here; showing the popup is enough to raise the count from 0 to 1.
        MainPopup.ShowPopup("t", "d", "ok", "");
        Assert.Equal(1, f.Engine.Stats.SoundsPlayed);
    }

    [Fact]
    public void The_music_streams_from_the_file_the_disk_cache_keeps_and_effects_are_loaded_whole()
    {
        var cache = Directory.CreateTempSubdirectory("kelvaro-sounds-").FullName;
        try
        {
            // The folder and the version given here form the path expected for the music file
            // below, so the cache has to be open before the clips are asked for.
            ArtDiskCache.Open(cache, "v1");
            using (new ClientFixture())
            {
                var music = GameAudio.Clip(GameAudio.MusicName)!;
                Assert.True(music.IsStreamed);
                Assert.Equal(Path.Combine(cache, "v1", "sound.music.wav"), music.Path);
                Assert.True(File.Exists(music.Path));
                Assert.False(GameAudio.Clip("press")!.IsStreamed);
                GameAudio.Music(true);
                Assert.True(GameAudio.MusicPlaying);
            }
            // Without a disk cache the music streams from its bytes.
            ArtDiskCache.Close();
            using (new ClientFixture())
            {
                var music = GameAudio.Clip(GameAudio.MusicName)!;
                Assert.Equal((true, (string?)null), (music.IsStreamed, music.Path));
            }
        }
        finally
        {
            // On the normal path the cache is closed already; this covers a failed assertion
            // above, so that the folder is never deleted while it is still the open cache.
            ArtDiskCache.Close();
            Directory.Delete(cache, true);
        }
    }
}
