using System.Runtime.InteropServices;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>
/// The device as the account calls describe it: an identifier that stays the same for this install
/// (128 random bits as 32 hexadecimal digits, made on first use and kept in the data folder, never
/// the machine's own id: the server restores this install's account to whoever names it) and a
/// text naming the operating system, the machine's model, its name and its kind.
/// </summary>
public static class DeviceInfo
{
    public const string FileName = "device_id";
    private static readonly object Gate = new();

    public const string Type = "Desktop";

    /// <summary>The identifier of this install.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            var folder = ClientPlatform.Current.Paths.Data;
            lock (Gate)
            {
                if (State.Cached is { } c && c.Folder == folder) return c.Id;
                var file = Path.Combine(folder, FileName);
                string id;
                try
                {
                    id = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
                    if (id.Length == 0)
                    {
                        id = NewId();
                        AtomicFile.WriteAllText(file, id, ownerOnly: true);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("device id: " + e.Message + "; a temporary one is used");
                    id = NewId();
                }
                State.Cached = (folder, id);
                return id;
            }
        }
    }

    /// <summary>A fresh install id: 128 bits from the system's cryptographic generator.</summary>
    public static string NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The machine's model as its firmware names it, or "PC".</summary>
    public static string Model
    {
        get
        {
            try
            {
                const string dmi = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } name) return name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return "PC";
        }
    }

    public static string Name => Environment.MachineName;

    /// <summary>System, model, name and kind joined by " / ", with every double quote removed.</summary>
    public static string Description =>
        (OperatingSystem + " / " + Model + " / " + Name + " / " + Type).Replace("\"", "");

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        internal (string Folder, string Id)? Cached;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
