/*
 * Checks the device identifier, the string hash and the language lookup of Platform. The
 * identifier is kept in a file in the host's data directory and not in Prefs, so it outlasts an
 * erased store, and two hosts share it only when they share a directory.
 */
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Level;

public class PlatformTests
{
    [Fact]
    public void The_device_identifier_survives_restarts_and_store_erasure()
    {
        string id, dir;
        // KeepData leaves the directory in place when this host is disposed, so the second host
        // can open it as a restart would.
        using (var first = new TestHost(standardModules: true) { KeepData = true })
        {
            dir = first.DataDir;
            id = Platform.DeviceUniqueIdentifier;
            Assert.Equal(32, id.Length);
            Prefs.DeleteAll();
            Prefs.Flush();
            Assert.Equal(id, Platform.DeviceUniqueIdentifier);
        }
        using (var second = new TestHost(standardModules: true, dataDir: dir))
            Assert.Equal(id, Platform.DeviceUniqueIdentifier);

        // A host with its own new directory must get an identifier of its own.
        using var other = new TestHost(standardModules: true);
        Assert.NotEqual(id, Platform.DeviceUniqueIdentifier);
    }

    [Fact]
    public void A_damaged_identifier_file_is_replaced()
    {
        using var host = new TestHost();
        // The text is not a 32-character identifier, so it must be replaced, and the new one must
        // reach the file or the next start would give yet another.
        File.WriteAllText(Path.Combine(host.DataDir, Platform.DeviceIdFile), "garbage");
        var id = Platform.DeviceUniqueIdentifier;
        Assert.Equal(32, id.Length);
        Assert.Equal(id, File.ReadAllText(Path.Combine(host.DataDir, Platform.DeviceIdFile)).Trim());
    }

    [Fact]
    public void The_signature_hash_is_stable()
    {
        // Fixed values: the hash must never change between builds, or peers would disagree.
        Assert.Equal(1503741013, Platform.StableHash32("0123456789abcdef0123456789abcdef"));
        // 2166136261 is above the int maximum, so the unchecked cast wraps it to -2128831035.
        // Without unchecked this constant would not compile.
        Assert.Equal(unchecked((int)2166136261), Platform.StableHash32(""));
        Assert.NotEqual(Platform.StableHash32("a"), Platform.StableHash32("b"));
    }

    [Theory]
    [InlineData("ru_RU.UTF-8", "Russian")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("de_DE@euro", "German")]
    public void The_system_language_comes_from_the_locale(string lang, string expected)
    {
        // The lookup is passed in as a function, so the result does not depend on the environment
        // of the machine running the test.
        Assert.Equal(expected, Platform.LanguageFrom(n => n == "LANG" ? lang : null));
        // "C" names no language, so a set LC_ALL must not end the search before LANG is read.
        Assert.Equal(expected, Platform.LanguageFrom(n => n switch { "LC_ALL" => "C", "LANG" => lang, _ => null }));
    }
}
