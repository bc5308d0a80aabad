/*
 * Tests the cache that keeps art and sound files on disk: how a key becomes a file name, when a
 * picture is drawn or read back, what a failed store leaves behind, and how the music reaches its
 * file. The cache is static, so the one open folder is shared by the whole process. A test that
 * opens it on a temporary root therefore closes it in its finally block before deleting that root,
 * and the three test classes share a collection that runs without parallel tests.
 */
namespace Kelvaro.Art.Tests;

/// <summary>The pictures kept on disk between runs.</summary>
[Collection("art disk cache")]
public class ArtDiskCacheTests
{
    /// <summary>
    /// Escapes are the UTF-8 bytes in hex, so the two Persian letters give four. Of the dots only a
    /// leading one is escaped: "../" starts "%2E.%2F", while the later ".." stays. The empty key
    /// becomes a bare "%", which no escape yields, as those carry two hex digits.
    /// </summary>
    [Theory]
    [InlineData("art.background/home.png", "art.background%2Fhome.png")]
    [InlineData("../../etc/passwd", "%2E.%2F..%2Fetc%2Fpasswd")]
    [InlineData("item/گل", "item%2F%DA%AF%D9%84")]
    [InlineData("", "%")]
    public void Every_name_becomes_one_file_inside_the_folder(string key, string file)
    {
        Assert.Equal(file, ArtDiskCache.FileName(key));
        Assert.DoesNotContain('/', ArtDiskCache.FileName(key));
    }

    [Fact]
    public void What_was_drawn_once_is_read_back_a_new_version_starts_afresh_and_drops_the_old_one()
    {
        var root = Directory.CreateTempSubdirectory("kelvaro-art-cache-").FullName;
        try
        {
            var draws = 0;
            // Counting the calls is what tells a read from disk apart from a second drawing, since
            // both return equal bytes.
            byte[] Draw() { draws++; return [1, 2, 3]; }
            ArtDiskCache.Open(root, "v1");
            Assert.Equal([1, 2, 3], ArtDiskCache.GetOrMake("a/b", Draw));
            Assert.Equal([1, 2, 3], ArtDiskCache.GetOrMake("a/b", Draw));
            Assert.Equal(1, draws);
            // A maker that gives null has its null passed on and leaves no file, so the one file
            // counted next is that of "a/b".
            Assert.Null(ArtDiskCache.GetOrMake("nothing", () => null));
            Assert.Single(Directory.GetFiles(Path.Combine(root, "v1")));

            ArtDiskCache.Open(root, "v2");
            Assert.Equal([1, 2, 3], ArtDiskCache.GetOrMake("a/b", Draw));
            Assert.Equal(2, draws);
            Assert.Equal([Path.Combine(root, "v2")], Directory.GetDirectories(root));
        }
        finally
        {
            ArtDiskCache.Close();
            Directory.Delete(root, true);
        }
    }
}

/// <summary>What is written straight to the disk cache.</summary>
[Collection("art disk cache")]
public class ArtDiskCacheStoreTests
{
    [Fact]
    public void A_store_is_whole_or_not_at_all_and_needs_a_folder()
    {
        // Holds only while no folder is open, so it relies on each earlier test having called
        // Close.
        Assert.Null(ArtDiskCache.PathOf("x"));
        Assert.False(ArtDiskCache.Store("x", s => s.WriteByte(1)));
        var root = Directory.CreateTempSubdirectory("kelvaro-art-store-").FullName;
        try
        {
            ArtDiskCache.Open(root, "v1");
            Assert.True(ArtDiskCache.Store("sprite.a/b", s => s.Write([4, 5, 6])));
            Assert.Equal([4, 5, 6], File.ReadAllBytes(ArtDiskCache.PathOf("sprite.a/b")!));
            // The maker gives null here, so these bytes can only come from the stored file.
            Assert.Equal([4, 5, 6], ArtDiskCache.GetOrMake("sprite.a/b", () => null));

            // A writer that fails half-way leaves the earlier file and no part of its own.
            Assert.Throws<InvalidOperationException>(() => ArtDiskCache.Store("sprite.a/b", s =>
            {
                s.WriteByte(9);
                throw new InvalidOperationException();
            }));
            Assert.Equal([4, 5, 6], File.ReadAllBytes(ArtDiskCache.PathOf("sprite.a/b")!));
            Assert.Single(Directory.GetFiles(Path.Combine(root, "v1")));
        }
        finally
        {
            ArtDiskCache.Close();
            Directory.Delete(root, true);
        }
    }
}

/// <summary>The music, which goes to its file as it is encoded rather than as bytes made whole first.</summary>
[Collection("art disk cache")]
public class MusicFileTests
{
    [Fact]
    public void The_music_file_holds_the_bytes_the_whole_loop_encodes_to()
    {
        var root = Directory.CreateTempSubdirectory("kelvaro-art-music-").FullName;
        try
        {
            ArtDiskCache.Open(root, "v1");
            // Nothing else asks for the music before the file is read, so this call must have
            // written it completely.
            var path = SoundCatalog.FilePath(SoundCatalog.MusicName);
            Assert.Equal(Path.Combine(root, "v1", "sound.music.wav"), path);
            // The loop is not a whole number of the pieces it is written in.
            var whole = Sound.Wav.Encode(Sound.Music.Loop(), 0.7f);
            // After the 44-byte header a stereo frame of 16-bit samples takes 4 bytes. A remainder
            // over 8192 frames means the last, shorter piece is tested too.
            Assert.NotEqual(0, (whole.Length - 44) / 4 % 8192);
            Assert.Equal(whole, File.ReadAllBytes(path!));
            Assert.Equal(whole, SoundCatalog.Wav(SoundCatalog.MusicName));
        }
        finally
        {
            ArtDiskCache.Close();
            Directory.Delete(root, true);
        }
        // Runs after Close, so the music must also come out right with no folder open.
        Assert.Equal(SoundCatalog.Make(SoundCatalog.MusicName), SoundCatalog.Wav(SoundCatalog.MusicName));
    }
}

/// <summary>The disk cache is one for the process: its test runs alone.</summary>
[CollectionDefinition("art disk cache", DisableParallelization = true)]
public sealed class ArtDiskCacheCollection;
