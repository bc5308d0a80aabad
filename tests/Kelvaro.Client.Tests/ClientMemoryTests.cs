/*
 * Checks when pictures, panels, cached images and sounds are shared, uploaded or made again. Each
 * test works through a ClientFixture. The sprite test opens three in turn over one cache folder:
 * each fixture takes a game of its own, so what carries over between them is the files on disk.
 */
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

/// <summary>
/// The art cache is opened and closed through static calls; xUnit runs the classes of one
/// collection one after another.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class ClientMemoryTests : GameTest
{
    [Fact]
    public void A_picture_is_made_once_kept_on_disk_as_its_pixels_uploaded_when_drawn_and_a_damaged_file_is_made_again()
    {
        var cache = Directory.CreateTempSubdirectory("kelvaro-sprites-").FullName;
        ArtDiskCache.Open(cache, "v1");
        try
        {
            string file;
            using (new ClientFixture())
            {
                var coin = SpriteCache.Picture("icon/coin", 200);
                Assert.Same(coin, SpriteCache.Picture("icon/coin", 200));
                Assert.Equal(new Vec2(64, 64), coin!.Size);
                // Single also fails on a second file, so two requests for the picture must have
                // left just one.
                file = Directory.GetFiles(Path.Combine(cache, "v1"), "sprite.*coin*.rgba").Single();
                Assert.Null(SpriteCache.Picture("icon/no_such_picture"));
            }

            var whole = File.ReadAllBytes(file);
            // Cut to half its length, the file can no longer hold the whole picture.
            File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
            using (new ClientFixture())
            {
                var coin = SpriteCache.Picture("icon/coin", 200);
                Assert.Equal(new Vec2(64, 64), coin!.Size);
                // Equal bytes show that the file was written again and that drawing the picture
                // anew gives the same pixels.
                Assert.Equal(whole, File.ReadAllBytes(file));
            }

            // A picture kept on disk takes no texture until it is drawn; a file gone by then is drawn again.
            using (new ClientFixture())
            {
                var coin = SpriteCache.Picture("icon/coin", 200)!;
                Assert.Equal((new Vec2(64, 64), false), (coin.Size, coin.Texture.Uploaded));
                // The order matters: the sprite is already in hand, and reading Handle below is
                // what first needs the pixels.
                File.Delete(file);
                Assert.NotNull(coin.Texture.Handle);
                Assert.Equal(whole, File.ReadAllBytes(file));
            }
        }
        finally
        {
            ArtDiskCache.Close();
            Directory.Delete(cache, true);
        }
    }

    [Fact]
    public void A_panel_is_kept_as_its_edges_and_shown_sliced_at_its_full_size()
    {
        using var f = new ClientFixture();
        var panel = HubArt.Panel(1000, 650)!;
        Assert.NotEqual(default, panel.Border);
        // The panel is 1000 wide but its texture stays under 200, because the borders let the
        // middle be stretched.
        Assert.True(panel.Texture.Width < 200, $"{panel.Texture.Width} pixels wide");
        Assert.Same(panel, HubArt.Panel(1000, 650));
        // Width and height are not interchangeable: the same two numbers swapped give another
        // panel.
        Assert.NotSame(panel, HubArt.Panel(650, 1000));
        var image = Ui.Image(null, "Panel", Vec2.Half, Vec2.Zero, new Vec2(1000, 650), panel);
        // No image type was passed in; it follows from the sprite having a border.
        Assert.Equal(ImageType.Sliced, image.Type);
    }

    [Fact]
    public void A_cached_file_shown_again_is_one_upload_and_a_file_written_anew_is_a_new_picture()
    {
        using var f = new ClientFixture();
        var path = ClientState.CachePath("Items", "hat_1.png")!;
        ClientState.CatchImage(path, Drawings.Coin(40).Png());
        var first = Ui.Image(null, "A", Vec2.Half, Vec2.Zero, new Vec2(10, 10));
        var second = Ui.Image(null, "B", Vec2.Half, Vec2.Zero, new Vec2(10, 10));
        Assert.NotNull(ClientState.LoadImage(path, first.GameObject));
        Assert.NotNull(ClientState.LoadImage(path, second.GameObject));
        Assert.Same(first.Sprite, second.Sprite);
        Assert.Equal("hat_1", first.Sprite!.Name);

        ClientState.CatchImage(path, Drawings.Coin(60).Png());
        // Only the second image loads again, so the first still holds the sprite of the old file
        // and the two must differ.
        Assert.NotNull(ClientState.LoadImage(path, second.GameObject));
        Assert.NotSame(first.Sprite, second.Sprite);
        Assert.Equal(new Vec2(60, 60), second.Sprite!.Size);
    }

    [Fact]
    public void A_sound_lets_its_bytes_go_once_it_has_been_played_and_plays_again()
    {
        using var f = new ClientFixture();
        f.Engine.Scenes.Load("home");
        f.Engine.Step(1);
        var clip = GameAudio.Clip("press")!;
        Assert.True(clip.Pending);
        GameAudio.Play("press");
        Assert.False(clip.Pending);
        // This second play comes after the bytes were let go, and must work without them.
        GameAudio.Play("press");
        Assert.Same(clip, GameAudio.Clip("press"));
    }
}
