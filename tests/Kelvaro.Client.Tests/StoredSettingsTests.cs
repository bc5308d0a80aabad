/*
 * Checks the settings store on real files: typed values, the account, broken files and the
 * password's separate protected storage. Writes need no closing call, so a test opens a second
 * StoredSettingsStore on the same folder to stand for a restart and reads back what reached the
 * disk. Failures are provoked through the file system, by putting the wrong kind of entry or
 * damaged content where the store expects its own.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

public class StoredSettingsTests : GameTest
{
    [Fact]
    public void Values_keep_their_type_across_a_restart_and_missing_keys_read_as_defaults()
    {
        using var f = new ClientFixture();
        var data = f.Platform.Paths.Data;
        var s = new StoredSettingsStore(data);
        s.SetString("user", "ali");
        s.SetFloat("MusicVol", -80);
        s.SetInt("helper_welcome", 1);
        // This store shares nothing with the first but the folder, so its values come from disk.
        var again = new StoredSettingsStore(data);
        Assert.Equal("ali", again.GetString("user"));
        Assert.Equal(-80, again.GetFloat("MusicVol"));
        Assert.Equal(1, again.GetInt("helper_welcome"));
        // The second argument is returned because the key was never set.
        Assert.Equal("1.0.0", again.GetString("Review", "1.0.0"));
        Assert.Equal(0, again.GetInt("user"));   // a text is not an integer
        Assert.False(again.HasKey("User"));       // keys are case-sensitive
        again.DeleteKey("user");
        Assert.False(new StoredSettingsStore(data).HasKey("user"));
        // A leftover .tmp file would mean that a write had not been completed or cleaned up.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    /// <summary>
    /// Each case blocks one of the two writes, the password's or the settings file's, by taking its
    /// path with an entry of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("password")]  // protected storage cannot be written
    [InlineData("user")]      // the settings file cannot be written after the password was
    public void An_account_is_stored_whole_or_not_at_all(string failing)
    {
        using var f = new ClientFixture();
        var data = Path.Combine(f.Root, "account-" + failing);
        Directory.CreateDirectory(data);
        if (failing == "password") File.WriteAllText(Path.Combine(data, "protected"), "a file where the folder goes");
        else Directory.CreateDirectory(Path.Combine(data, StoredSettingsStore.FileName)); // a folder where the file goes
        var s = new StoredSettingsStore(data);
        // A result other than null reports the failure; no exception is expected.
        Assert.NotNull(s.SaveAccount("ali", "secret"));
        Assert.False(s.HasKey("user"));
        Assert.False(s.HasKey("pass"));
        // The first store shows that memory was rolled back, this one that the disk was. In the
        // "user" case a password already written has to be gone again.
        var again = new StoredSettingsStore(data);
        Assert.Equal(("", ""), (again.GetString("user"), again.GetString("pass")));
    }

    /// <summary>
    /// The cases are JSON cut short, valid JSON that is not an object, and an entry that holds a
    /// bare text instead of an object naming its type.
    /// </summary>
    [Theory]
    [InlineData("{\"user\": {\"string\": \"ali\"")]
    [InlineData("[1, 2]")]
    [InlineData("{\"user\": \"ali\"}")]
    public void An_unreadable_file_is_set_aside_and_the_defaults_apply(string content)
    {
        using var f = new ClientFixture();
        var data = Path.Combine(f.Root, "other");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, StoredSettingsStore.FileName), content);
        var s = new StoredSettingsStore(data);
        Assert.False(s.HasKey("user"));
        Assert.Single(Directory.GetFiles(data, StoredSettingsStore.FileName + ".corrupt-*"));
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.StartsWith("stored settings could not be read", StringComparison.Ordinal));
        // Once the bad file is out of the way, the store must be able to write a new one under the
        // same name.
        s.SetString("user", "new");
        Assert.Equal("new", new StoredSettingsStore(data).GetString("user"));
    }

    [Fact]
    public void The_password_is_encrypted_in_its_own_owner_only_file()
    {
        using var f = new ClientFixture();
        var data = f.Platform.Paths.Data;
        var s = new StoredSettingsStore(data);
        s.SetString("pass", "s3cret-پسورد");
        Assert.DoesNotContain("s3cret", File.ReadAllText(s.FilePath));
        var file = s.Protected.FileOf("pass");
        // The search is over raw bytes, since encrypted content need not be valid text; -1 means
        // not found.
        Assert.Equal(-1, File.ReadAllBytes(file).AsSpan().IndexOf("s3cret"u8));
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(s.Protected.Folder, "install.key")));
        }
        // A new store can decrypt the value, so what it needs for that is kept on disk.
        Assert.Equal("s3cret-پسورد", new StoredSettingsStore(data).GetString("pass"));
    }

    [Fact]
    public void A_plain_password_of_an_earlier_install_is_read_and_moved_into_protected_storage()
    {
        using var f = new ClientFixture();
        var data = Path.Combine(f.Root, "old");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, StoredSettingsStore.FileName),
            "{\"user\": {\"string\": \"ali\"}, \"pass\": {\"string\": \"old-pass\"}}");
        var s = new StoredSettingsStore(data);
        Assert.Equal("old-pass", s.GetString("pass"));
        Assert.DoesNotContain("old-pass", File.ReadAllText(s.FilePath));
        Assert.Equal("ali", s.GetString("user"));
        // The settings file no longer holds the password, so this read is served by protected
        // storage.
        Assert.Equal("old-pass", new StoredSettingsStore(data).GetString("pass"));
    }

    [Fact]
    public void A_damaged_protected_value_is_set_aside_and_reads_as_absent()
    {
        using var f = new ClientFixture();
        var s = new StoredSettingsStore(f.Platform.Paths.Data);
        s.SetString("pass", "p");
        var file = s.Protected.FileOf("pass");
        var bytes = File.ReadAllBytes(file);
        // XOR with 0xff inverts all the bits, so the last byte is certain to differ from what was
        // written.
        bytes[^1] ^= 0xff;
        File.WriteAllBytes(file, bytes);
        // The same store is asked again, so it has to notice the damage in the file and not answer
        // from memory.
        Assert.Equal("", s.GetString("pass"));
        Assert.False(s.HasKey("pass"));
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.StartsWith("protected value \"pass\" could not be read", StringComparison.Ordinal));
    }
}
