/*
 * Checks the file-backed credential store: the round trip through disk, the protection of its
 * files and what happens when they are damaged or lost. The store keeps a key file and a JSON data
 * file, which maps names to base64 values, in one folder. A value that cannot be opened reads as
 * null, the same answer as for a name that was not stored. Several tests change or delete the
 * files behind the store's back and then ask the same instance again.
 */
using System.Text;
using System.Text.Json;

namespace Quorvin.Tests.Platform;

public class CredentialStoreTests
{
    /// <summary>
    /// The accented letters take more than one byte in UTF-8, so the round trip tests the text
    /// encoding too.
    /// </summary>
    private const string Secret = "mật-khẩu-Bí_mật#2024";

    [Fact]
    public void Secret_round_trips_and_is_never_on_disk_in_the_clear()
    {
        using var dir = new TempDir();
        var store = new EncryptedFileCredentialStore(dir.Path);
        Assert.Null(store.Get("passworksave"));
        Assert.True(store.Set("passworksave", Secret));

        // A second instance does the reading, so the value must come from disk and not from the
        // memory of the first.
        Assert.Equal(Secret, new EncryptedFileCredentialStore(dir.Path).Get("passworksave"));
        foreach (var f in Directory.GetFiles(dir.Path))
        {
            var bytes = File.ReadAllBytes(f);
            Assert.DoesNotContain("Bí_mật", Encoding.UTF8.GetString(bytes));
            // The base64 form is searched for as well, since mere encoding would hide the text
            // from the check above without protecting it.
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret)), Encoding.UTF8.GetString(bytes));
        }
    }

    [Fact]
    public void Both_files_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        new EncryptedFileCredentialStore(dir.Path).Set("passworksave", Secret);
        foreach (var name in new[] { EncryptedFileCredentialStore.KeyFileName, EncryptedFileCredentialStore.DataFileName })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir.Path, name)));
    }

    [Fact]
    public void Tampered_or_moved_values_read_as_missing()
    {
        using var dir = new TempDir();
        var store = new EncryptedFileCredentialStore(dir.Path);
        store.Set("a", Secret);
        store.Set("b", "other");
        var dataPath = Path.Combine(dir.Path, EncryptedFileCredentialStore.DataFileName);
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(dataPath))!;

        // The value of "a" copied under "b" is bound to its own name and does not open.
        entries["b"] = entries["a"];
        // "b" took its copy before this change, so it holds an intact value under the wrong name,
        // while "a" holds a value with one flipped bit under the right one.
        var blob = Convert.FromBase64String(entries["a"]);
        blob[^1] ^= 0x01;
        entries["a"] = Convert.ToBase64String(blob);
        entries["c"] = "not base64 !!";
        File.WriteAllText(dataPath, JsonSerializer.Serialize(entries));

        Assert.Null(store.Get("a"));
        Assert.Null(store.Get("b"));
        Assert.Null(store.Get("c"));
    }

    [Fact]
    public void A_lost_key_loses_the_secrets_but_the_store_keeps_working()
    {
        using var dir = new TempDir();
        var store = new EncryptedFileCredentialStore(dir.Path);
        store.Set("passworksave", Secret);
        File.Delete(Path.Combine(dir.Path, EncryptedFileCredentialStore.KeyFileName));
        Assert.Null(store.Get("passworksave"));
        // Writing has to work without the old key, and the value must open again afterwards.
        Assert.True(store.Set("passworksave", "new"));
        Assert.Equal("new", store.Get("passworksave"));
    }

    [Fact]
    public void Without_a_keyring_the_factory_falls_back_to_the_encrypted_file()
    {
        using var dir = new TempDir();
        // Ruling the keyring out makes the result the same on machines that have one.
        Assert.Equal("encrypted-file", CredentialStores.Create(dir.Path, allowKeyring: false).Kind);
    }
}
