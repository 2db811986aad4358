using System.Security.Cryptography;
using System.Text;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Device;

/// <summary>The device's unique identifier: the custom id the rewards account is logged in with.</summary>
public interface IDeviceIdentity
{
    string DeviceUniqueIdentifier { get; }
}

/// <summary>An identifier given by the caller (tests, or a run without a data folder).</summary>
public sealed class FixedDeviceIdentity(string id) : IDeviceIdentity
{
    public string DeviceUniqueIdentifier { get; } = id;

    /// <summary>A fresh random identifier that lives only as long as this object.</summary>
    public static FixedDeviceIdentity Random() => new(DeviceIdFile.NewId());
}

/// <summary>
/// A random identifier made on the first run and kept in the player's data folder, so that the same install logs in
/// to the same account. A missing, empty or damaged file gets a new identifier (and with it a new account).
/// </summary>
public sealed class DeviceIdFile : IDeviceIdentity
{
    public const string FileName = "device-id";

    private DeviceIdFile(string id) => DeviceUniqueIdentifier = id;

    public string DeviceUniqueIdentifier { get; }

    /// <summary>Reads the identifier from <paramref name="dataFolder"/>, making and storing one when there is none.</summary>
    /// <param name="log">Told when the file could not be read or written; the identifier is still usable for this run.</param>
    public static DeviceIdFile Load(string dataFolder, Action<LogLevel, string>? log = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValid(text))
                {
                    return new DeviceIdFile(text);
                }
                log?.Invoke(LogLevel.Warning, $"The device identifier in '{path}' is damaged; a new one is made");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke(LogLevel.Warning, $"Could not read the device identifier: {ex.Message}");
        }
        var id = NewId();
        try
        {
            Directory.CreateDirectory(dataFolder);
            PreferenceStore.WriteAtomically(path, Encoding.ASCII.GetBytes(id + "\n"));
            if (!OperatingSystem.IsWindows())
            {
                // The identifier logs in to the player's rewards account: only the player may read it.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke(LogLevel.Warning, $"Could not store the device identifier; this run uses a temporary one: {ex.Message}");
        }
        return new DeviceIdFile(id);
    }

    /// <summary>128 random bits as 32 lower-case hexadecimal digits.</summary>
    internal static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static bool IsValid(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
