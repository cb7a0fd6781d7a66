using System.Security.Cryptography;

namespace Orvex;

/// <summary>
/// The device's unique identifier on the V2X link: a random id made once per user and kept in the
/// user's configuration directory, so it identifies this installation without revealing anything
/// about the machine. Any thread.
/// </summary>
public static class DeviceId
{
    public const string TAG = "DeviceId";

    /// <summary>File holding the id, below the configuration directory.</summary>
    public const string RelativePath = "orvex/device-id";

    /// <summary>The user's configuration directory (ApplicationData).</summary>
    public static string DefaultDirectory => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary>
    /// The id stored below <paramref name="configDirectory"/> (the user's configuration directory
    /// when none), made and stored on first use. When the directory cannot be read or written, a fresh
    /// id is returned for this run and the failure is logged.
    /// </summary>
    public static string Get(string? configDirectory = null)
    {
        var directory = configDirectory ?? DefaultDirectory;
        if (string.IsNullOrEmpty(directory) || !Path.IsPathRooted(directory))
        {
            // No home (HOME unset, say): a relative path would land wherever the process was started.
            Log.E(TAG, "No user configuration directory; using a new device id for this run.");
            return NewId();
        }
        var path = Path.Combine(directory, RelativePath);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsWellFormed(stored))
                    return stored;
            }
            var id = NewId();
            Store(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.E(TAG, $"The device id could not be kept in {path}; using a new id for this run. {e.Message}");
            return NewId();
        }
    }

    /// <summary>32 lowercase hexadecimal digits (128 random bits).</summary>
    public static bool IsWellFormed(string id) =>
        id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Writes through a temporary file so a crash never leaves half an id; the file is readable by its owner only.</summary>
    private static void Store(string path, string id)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, id);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }
}
