using System.Security.Cryptography;
using System.Text;

namespace Backend;

/// <summary>
/// The secret that device identifiers are hashed with before they are stored or looked up. A device
/// identifier is a login credential, so the database keeps only HMAC-SHA256(key, identifier), in
/// hexadecimal; a copy of the database without the key file gives no usable identifier. The key is
/// 32 random bytes in a file readable by its owner alone, made on first start.
/// <para>
/// Lose the key and every device login in the database is lost with it, so the database records a
/// check value of its key, and the service refuses to start with any other key.
/// </para>
/// </summary>
public sealed class DeviceKey
{
    private const int KeyBytes = 32;
    private const int BlockBytes = 64;
    private static readonly byte[] CheckText = Encoding.ASCII.GetBytes("device key check");
    private readonly byte[] _key;

    private DeviceKey(byte[] key, string path)
    {
        _key = key;
        Path = path;
    }

    public string Path { get; }

    /// <summary>What the database keeps for <paramref name="deviceId"/> and looks it up by.</summary>
    public string Hash(string deviceId) => Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(deviceId)));

    /// <summary>Tells this key apart from any other without giving it away; stored in the database.</summary>
    internal string CheckValue => Convert.ToHexStringLower(HMACSHA256.HashData(_key, CheckText));

    /// <summary>
    /// The key padded to SHA-256's block and masked as HMAC does, for a database that has SHA-256 but
    /// no HMAC: HMAC(k, m) = SHA256(outer || SHA256(inner || m)).
    /// </summary>
    internal (byte[] Inner, byte[] Outer) Pads()
    {
        var inner = new byte[BlockBytes];
        var outer = new byte[BlockBytes];
        for (var i = 0; i < BlockBytes; i++)
        {
            var k = i < KeyBytes ? _key[i] : (byte)0;
            inner[i] = (byte)(k ^ 0x36);
            outer[i] = (byte)(k ^ 0x5c);
        }
        return (inner, outer);
    }

    /// <summary>Refuses a key other than the one whose <see cref="CheckValue"/> the database holds.</summary>
    internal static void ThrowIfNotTheDatabases(DeviceKey key, string? stored)
    {
        if (stored != key.CheckValue)
            throw new DeviceKeyException(
                $"The device key {key.Path} is not the one this database was used with, so no device could log in; start the service with the database's own key file.");
    }

    public static DeviceKey LoadOrCreate(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        if (!File.Exists(path))
        {
            // Written whole under a temporary name and moved into place without replacing: of two
            // services starting at once, one key wins and both read it.
            var temporary = $"{path}.{Environment.ProcessId}.tmp";
            var ownerOnly = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) ownerOnly.UnixCreateMode = OwnerOnlyFiles.Mode;
            try
            {
                using var file = new FileStream(temporary, ownerOnly);
                file.Write(RandomNumberGenerator.GetBytes(KeyBytes));
                file.Flush(flushToDisk: true);
            }
            catch (UnauthorizedAccessException e)
            {
                throw new UnauthorizedAccessException($"The device key file {path} cannot be made: its directory is not writable.", e);
            }
            try
            {
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temporary);
            }
        }
        else OwnerOnlyFiles.Keep(path);
        var key = File.ReadAllBytes(path);
        if (key.Length != KeyBytes) throw new DeviceKeyException($"The device key file {path} is damaged: it holds {key.Length} bytes, not {KeyBytes}.");
        return new DeviceKey(key, path);
    }
}

/// <summary>The device key file is damaged or is not the one the database was used with.</summary>
public sealed class DeviceKeyException(string message) : InvalidOperationException(message);
