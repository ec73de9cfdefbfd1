using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Store;

/// <summary>
/// Seals store values with AES-GCM under a 256-bit key. The key lives in its own file beside the
/// database, readable and writable by the user only where the filesystem allows it. A sealed value is
/// [version 1][nonce 12][tag 16][ciphertext]; the key name and type tag are bound in as associated
/// data, so a sealed value copied onto another row does not unseal. Owned (and disposed) by its store.
/// </summary>
internal sealed class PrefsCipher : IDisposable
{
    public const int KeySize = 32;
    const byte Version = 1;
    const int NonceSize = 12;
    const int TagSize = 16;
    const int HeaderSize = 1 + NonceSize + TagSize;
    const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>How the key file's mode is read and set (tests stand in for filesystems that refuse).</summary>
    [UnsupportedOSPlatform("windows")]
    internal static Func<string, UnixFileMode> GetFileMode = File.GetUnixFileMode;
    [UnsupportedOSPlatform("windows")]
    internal static Action<string, UnixFileMode> SetFileMode = File.SetUnixFileMode;

    // One instance for the store's life; the store calls it under its lock only.
    readonly AesGcm gcm;

    PrefsCipher(byte[] key, bool created)
    {
        gcm = new AesGcm(key, TagSize);
        Created = created;
    }

    /// <summary>True when the key file did not exist and was made now (values sealed before cannot unseal).</summary>
    public bool Created { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Reads the key file, or creates it (mode 0600) when it does not exist. A key file of the wrong
    /// size is moved aside (kept) and replaced. A key file whose permissions cannot be narrowed to the
    /// user (another owner, a filesystem without modes) is still used, with a warning. Null when no
    /// key file can be read or written.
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
                    return new PrefsCipher(bytes, created: false);
                }
                var aside = PrefsFiles.MoveAside(path, "invalid");
                Log.Error($"Store key file {path} is not a valid key ({bytes.Length} bytes); moved aside to {aside}; a new key was made.");
            }
            var made = RandomNumberGenerator.GetBytes(KeySize);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
            using (var fs = new FileStream(path, options))
            {
                fs.Write(made);
                fs.Flush(true);
            }
            return new PrefsCipher(made, created: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store key file {path} cannot be read or created: {e.Message}");
            return null;
        }
    }

    /// <summary>Narrows the key file to the user; where that is refused or has no effect the key is still good, so say so and go on.</summary>
    static void RestrictToUser(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        string? why = null;
        try
        {
            if (GetFileMode(path) == UserOnly) return;
            SetFileMode(path, UserOnly);
            var now = GetFileMode(path);
            if ((now & ~UserOnly) != 0) why = $"the filesystem keeps its mode {Convert.ToString((int)now, 8)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
        if (why != null)
            Log.Warning($"Store key file {path} may be readable by other users and its permissions cannot be narrowed ({why}); it is used as it is.");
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

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        gcm.Dispose();
    }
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
