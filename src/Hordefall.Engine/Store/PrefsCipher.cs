using System.Security.Cryptography;
using System.Text;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Store;

/// <summary>
/// Seals store values with AES-GCM under a 256-bit key. The key lives in its own file beside the
/// database, readable and writable by the user only. A sealed value is
/// [version 1][nonce 12][tag 16][ciphertext]; the key name and type tag are bound in as associated
/// data, so a sealed value copied onto another row does not unseal.
/// </summary>
internal sealed class PrefsCipher
{
    public const int KeySize = 32;
    const byte Version = 1;
    const int NonceSize = 12;
    const int TagSize = 16;
    const int HeaderSize = 1 + NonceSize + TagSize;

    // One instance for the store's life; the store calls it under its lock only.
    readonly AesGcm gcm;

    PrefsCipher(byte[] key) => gcm = new AesGcm(key, TagSize);

    /// <summary>
    /// Reads the key file, or creates it (mode 0600) when it does not exist. A key file of the wrong
    /// size is moved aside (kept) and replaced. Null when no key file can be read or written.
    /// </summary>
    public static PrefsCipher? LoadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == KeySize)
                {
                    RestrictToUser(path);
                    return new PrefsCipher(bytes);
                }
                var aside = PrefsFiles.MoveAside(path, "invalid");
                Log.Error($"Store key file {path} is not a valid key ({bytes.Length} bytes); moved aside to {aside}; a new key was made.");
            }
            var created = RandomNumberGenerator.GetBytes(KeySize);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(path, options))
            {
                fs.Write(created);
                fs.Flush(true);
            }
            return new PrefsCipher(created);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store key file {path} cannot be read or created: {e.Message}");
            return null;
        }
    }

    static void RestrictToUser(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != userOnly) File.SetUnixFileMode(path, userOnly);
    }

    public byte[] Seal(string name, PrefType type, ReadOnlySpan<byte> plain)
    {
        var sealedValue = new byte[HeaderSize + plain.Length];
        sealedValue[0] = Version;
        var nonce = sealedValue.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        gcm.Encrypt(nonce, plain, sealedValue.AsSpan(HeaderSize), sealedValue.AsSpan(1 + NonceSize, TagSize), Associated(name, type));
        return sealedValue;
    }

    /// <summary>The plain bytes, or null when the value is not ours, was altered, or was sealed under another key.</summary>
    public byte[]? Unseal(string name, PrefType type, byte[] sealedValue)
    {
        if (sealedValue.Length < HeaderSize || sealedValue[0] != Version) return null;
        var plain = new byte[sealedValue.Length - HeaderSize];
        try
        {
            gcm.Decrypt(sealedValue.AsSpan(1, NonceSize), sealedValue.AsSpan(HeaderSize), sealedValue.AsSpan(1 + NonceSize, TagSize), plain, Associated(name, type));
            return plain;
        }
        catch (AuthenticationTagMismatchException) { return null; }
        catch (CryptographicException) { return null; }
    }

    static byte[] Associated(string name, PrefType type) => Encoding.UTF8.GetBytes((char)('0' + (int)type) + "\0" + name);
}

/// <summary>Moving unreadable store files out of the way without ever deleting them.</summary>
internal static class PrefsFiles
{
    /// <summary>
    /// Renames the file (and its SQLite companions "-wal" and "-shm") to
    /// "NAME.REASON-yyyyMMdd-HHmmss[-n]"; returns the new path of the main file.
    /// </summary>
    public static string MoveAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.{reason}-{stamp}";
        for (int n = 1; Exists(target) || Exists(target + "-wal"); n++) target = $"{path}.{reason}-{stamp}-{n}";
        Move(path, target);
        foreach (var companion in new[] { "-wal", "-shm" })
            if (Exists(path + companion)) Move(path + companion, target + companion);
        return target;
    }

    static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);

    static void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }
}
