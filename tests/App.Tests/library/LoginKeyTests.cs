/*
 * Checks the layers that keep a login between starts: the MD5 digest of the password, the sealing
 * of that digest into a "v1:home:base64" text bound to one account, and the stores that hold the
 * 32-byte sealing key. The first sealing tests pass a key in directly; the later ones go through
 * SealAsync and OpenAsync, which choose between the desktop keyring and a key file under a data
 * directory. A refusal is expected as a null result with a reason beside it, not as an exception.
 */
using System.Security.Cryptography;
using DrumPractice.App.Library;
using DrumPractice.App.Tests.Input;
using DrumPractice.Engine;

namespace DrumPractice.App.Tests.Library;

public class Md5Tests
{
    /// <summary>
    /// The 80-character row is longer than one 64-byte MD5 block, and the last two rows hold text
    /// whose digest changes if it is encoded as anything but UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    [InlineData("密码", "a8105204604a0b11e916f3879aae3b0b")]
    [InlineData("Pässwörd 123", "213064cfc105934f9f079286eb7e90cb")]
    public void Digest_is_32_lowercase_hex_digits_of_the_utf8_bytes(string text, string expected) =>
        Assert.Equal(expected, Md5.md5(text, 0));
}

public class StoredLoginTests
{
    /// <summary>
    /// Static, so the rows built by Damaged and the test that opens them share one key; with
    /// differing keys every row would fail to open whatever its damage.
    /// </summary>
    static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);
    const string Digest = "e10adc3949ba59abbe56e057f20f883e";

    [Fact]
    public void Sealed_digest_opens_for_its_account_only_and_never_shows_in_the_text()
    {
        var stored = StoredLogin.Seal("drummer", Digest, "file", Key);
        Assert.StartsWith("v1:file:", stored);
        Assert.DoesNotContain(Digest, stored);
        Assert.NotEqual(stored, StoredLogin.Seal("drummer", Digest, "file", Key)); // a fresh nonce each time
        Assert.Equal("file", StoredLogin.HomeOf(stored));
        Assert.Equal(Digest, StoredLogin.Open("drummer", stored, Key, out var problem));
        Assert.Null(problem);
        // Same text and same key under another account name: the account takes part in the
        // sealing, so a stored login cannot be moved to another user.
        Assert.Null(StoredLogin.Open("other", stored, Key, out problem));
        Assert.NotNull(problem);
        Assert.Null(StoredLogin.Open("drummer", stored, RandomNumberGenerator.GetBytes(32), out _));
    }

    public static TheoryData<string> Damaged()
    {
        var stored = StoredLogin.Seal("drummer", Digest, "file", Key);
        // Cuts the eight characters "v1:file:" off the front, which leaves the base64 part to be
        // taken to bytes and spoiled.
        var body = Convert.FromBase64String(stored["v1:file:".Length..]);
        // The damage goes into copies, because the rows for a cut body and for another version
        // need the unspoiled bytes.
        var flipped = (byte[])body.Clone();
        flipped[^1] ^= 1;
        var inText = (byte[])body.Clone();
        inText[14] ^= 0x20;
        // Each row breaks one thing: a bit in the last byte, a bit nearer the front, the length,
        // the base64 alphabet, the version mark in front of an intact body, and lastly the prefix
        // itself, missing from a bare digest and an empty text.
        return new TheoryData<string>
        {
            "v1:file:" + Convert.ToBase64String(flipped),
            "v1:file:" + Convert.ToBase64String(inText),
            "v1:file:" + Convert.ToBase64String(body[..20]),
            "v1:file:not base64!",
            "v2:file:" + Convert.ToBase64String(body),
            Digest,
            "",
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_foreign_values_do_not_open(string stored)
    {
        // Account and key are the right ones, so only the damage to the text can keep it shut.
        Assert.Null(StoredLogin.Open("drummer", stored, Key, out var problem));
        Assert.NotNull(problem);
    }
}

public class KeyStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test and each row, so no key file carries over from one
    /// to the next.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("drumpractice-keys-").FullName;

    public void Dispose()
    {
        // A leftover directory must not fail a test that has passed, so an IOException here is
        // swallowed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Mode 0600; with UserExecute added it is the 0700 expected of the key's directory.
    /// </summary>
    const UnixFileMode Rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task Key_file_is_made_owner_only_and_read_back()
    {
        var store = new FileKeyStore(data);
        Assert.Null(await store.GetKeyAsync(create: false));
        var key = await store.GetKeyAsync(create: true);
        Assert.Equal(32, key!.Length);
        Assert.Equal(Rw, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(Rw | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(store.KeyPath)!));
        // The key must be the directory's one file: a temporary file left over from writing would
        // show up here.
        Assert.Equal(["login.key"], Directory.GetFiles(Path.GetDirectoryName(store.KeyPath)!).Select(Path.GetFileName));
        // The second store has nothing but the directory in common with the first, so an equal key
        // came from disk, and create: true keeps a key that is already there.
        Assert.Equal(key, await new FileKeyStore(data).GetKeyAsync(create: true));
    }

    [Theory]
    [InlineData("mode")]
    [InlineData("link")]
    [InlineData("short")]
    public async Task Key_file_of_another_mode_a_link_or_the_wrong_size_is_refused_and_kept(string fault)
    {
        var store = new FileKeyStore(data);
        var original = await store.GetKeyAsync(create: true);
        switch (fault)
        {
            case "mode":
                // Widens 0600 to 0644, leaving the key's bytes as they were.
                File.SetUnixFileMode(store.KeyPath, Rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            case "link":
                var elsewhere = Path.Combine(data, "elsewhere.key");
                File.Move(store.KeyPath, elsewhere);
                // The link leads to the untouched key with its proper mode, so it is the link
                // itself that must be refused.
                File.CreateSymbolicLink(store.KeyPath, elsewhere);
                break;
            case "short":
                // Overwriting keeps the file's mode, which leaves the size, 16 bytes in place of
                // 32, as the only fault.
                File.WriteAllBytes(store.KeyPath, new byte[16]);
                break;
        }
        var fresh = new FileKeyStore(data);
        Assert.Null(await fresh.GetKeyAsync(create: true));
        Assert.Contains(store.KeyPath, fresh.Problem);
        // Refusing must not turn into replacing: a new key at this path would make each login
        // sealed with the old one impossible to open.
        Assert.True(File.Exists(store.KeyPath) || Directory.Exists(store.KeyPath) || new FileInfo(store.KeyPath).LinkTarget != null);
        Assert.NotNull(original);
    }

    [Fact]
    public async Task A_stored_login_whose_key_file_is_refused_for_its_mode_says_why()
    {
        var homes = Homes(data, null);
        var stored = await StoredLogin.SealAsync(homes, "drummer", "0cc175b9c0f1b6a831c399e269772661");
        Assert.Equal(FileKeyStore.HomeName, StoredLogin.HomeOf(stored!));
        var file = new FileKeyStore(data);
        File.SetUnixFileMode(file.KeyPath, Rw | UnixFileMode.GroupRead);

        // New homes, so the key has to be read from the file again, now with mode 0640. The
        // store's own reason must come through to the caller, with the wanted mode and the path.
        var (digest, problem) = await StoredLogin.OpenAsync(Homes(data, null), "drummer", stored!);
        Assert.Null(digest);
        Assert.Contains("not available", problem);
        Assert.Contains("mode 0600", problem);
        Assert.Contains(file.KeyPath, problem);
    }

    /// <summary>The key homes; a keyring that should answer gets a generous wait, one that should not a short one.</summary>
    static LoginKeyStores Homes(string data, string? bus, bool answers = false) =>
        new(new SecretServiceKeyStore(bus, TimeSpan.FromSeconds(answers ? 30 : 1)), new FileKeyStore(data));

    [Fact]
    public async Task Keyring_holds_the_key_and_finds_it_again()
    {
        // Without a keyring on the machine the test returns early and counts as passed.
        if (!Keyring.Available) return;
        using var keyring = new Keyring();
        using var log = Log.Capture();
        var (home, key) = (await Homes(data, keyring.BusAddress, answers: true).ForWritingAsync())!.Value;
        Assert.Equal("secret-service", home.Home);
        // With create: false a key can only be found, not made, so equality shows that the keyring
        // kept it.
        var again = await new SecretServiceKeyStore(keyring.BusAddress).GetKeyAsync(create: false);
        Assert.Equal(key, again);
        Assert.False(File.Exists(Path.Combine(data, "keys", "login.key")));
        Assert.Empty(log.Messages(LogLevel.Warning));

        // A whole login sealed in the keyring's home opens through the same homes.
        var homes = Homes(data, keyring.BusAddress, answers: true);
        var stored = await StoredLogin.SealAsync(homes, "drummer", "digest");
        Assert.StartsWith("v1:secret-service:", stored);
        Assert.Equal(("digest", (string?)null), await StoredLogin.OpenAsync(homes, "drummer", stored!));
    }

    public enum NoService { NoBus, NoKeyring, Locked }

    [Theory]
    [InlineData(NoService.NoBus)]
    [InlineData(NoService.NoKeyring)]
    [InlineData(NoService.Locked)]
    public async Task Without_a_usable_keyring_the_key_goes_to_the_file_with_one_warning(NoService kind)
    {
        // The case without a bus needs no keyring software and runs everywhere; the other two are
        // passed over where it is missing.
        if (kind != NoService.NoBus && !Keyring.Available) return;
        using var bus = kind == NoService.NoKeyring ? new PrivateBus() : null;
        using var keyring = kind == NoService.Locked ? new Keyring(locked: true) : null;
        // At most one of the two services was started. With neither, the address names a socket
        // that does not exist.
        var address = bus?.Address ?? keyring?.BusAddress ?? "unix:path=" + Path.Combine(data, "no-bus");
        using var log = Log.Capture();
        var homes = Homes(data, address);
        var first = await StoredLogin.SealAsync(homes, "drummer", "digest");
        var second = await StoredLogin.SealAsync(homes, "drummer", "digest");
        Assert.StartsWith("v1:file:", first);
        Assert.StartsWith("v1:file:", second);
        var keyPath = Path.Combine(data, "keys", "login.key");
        Assert.Equal(Rw, File.GetUnixFileMode(keyPath));
        // Two logins were sealed, yet one warning is allowed: the fallback is reported once for
        // these homes, not at each use.
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains(keyPath, warning);
        Assert.Equal(("digest", (string?)null), await StoredLogin.OpenAsync(homes, "drummer", first!));
    }
}
