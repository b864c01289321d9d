using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tmds.DBus;

namespace DrumPractice.Engine;

/// <summary>
/// Where the key that enciphers the stored login lives. <see cref="Home"/> is written beside
/// what the key enciphered, so a later read asks the same home.
/// </summary>
public interface IKeyStore
{
    /// <summary>"secret-service" or "file".</summary>
    string Home { get; }

    /// <summary>
    /// The 32-byte key, made and kept when <paramref name="create"/> and there is none yet;
    /// null when this home cannot give one. Runs off the calling thread.
    /// </summary>
    Task<byte[]?> GetKeyAsync(bool create);

    /// <summary>Why the last call gave no key, for the log; null when it gave one or the home cannot say.</summary>
    string? Problem => null;
}

/// <summary>
/// The login key in the desktop's Secret Service (gnome-keyring, KWallet) on the session bus:
/// the item with the attributes application "DrumPractice" and purpose "login-key", else one
/// made in the collection of the alias "default". The secret travels in a "plain" session,
/// which the bus keeps between this process and the service. A prompt (to unlock the keyring)
/// is waited for at most <see cref="PromptTimeout"/>; an unanswered or dismissed prompt, no
/// bus, no service or no default collection gives no key.
/// </summary>
public sealed class SecretServiceKeyStore : IKeyStore
{
    public const string HomeName = "secret-service";
    const string Service = "org.freedesktop.secrets";
    const int KeyBytes = 32;

    static readonly Dictionary<string, string> Attributes = new()
    {
        ["application"] = "DrumPractice",
        ["purpose"] = "login-key",
    };

    readonly string? busAddress;

    /// <param name="busAddress">The D-Bus address; null is the session bus of the environment.</param>
    public SecretServiceKeyStore(string? busAddress = null, TimeSpan? promptTimeout = null)
    {
        this.busAddress = busAddress;
        PromptTimeout = promptTimeout ?? TimeSpan.FromSeconds(60);
    }

    public string Home => HomeName;
    public TimeSpan PromptTimeout { get; }

    /// <summary>Why the last call gave no key, for the log; null after a key.</summary>
    public string? Problem { get; private set; }

    public Task<byte[]?> GetKeyAsync(bool create) => Task.Run(async () =>
    {
        try
        {
            var key = await Fetch(create).ConfigureAwait(false);
            Problem = key == null ? Problem ?? "no login key in the Secret Service" : null;
            return key;
        }
        catch (Exception e)
        {
            // Whatever the bus or the service did, the login falls back to the key file.
            Problem = "the Secret Service is not reachable: " + e.Message;
            return null;
        }
    });

    async Task<byte[]?> Fetch(bool create)
    {
        var address = busAddress ?? Address.Session;
        if (string.IsNullOrEmpty(address))
        {
            Problem = "there is no session bus";
            return null;
        }
        using var connection = new Connection(new ClientConnectionOptions(address) { SynchronizationContext = null, RunContinuationsAsynchronously = true });
        await connection.ConnectAsync().WaitAsync(PromptTimeout).ConfigureAwait(false);
        var service = connection.CreateProxy<ISecretService>(Service, "/org/freedesktop/secrets");
        var (_, session) = await service.OpenSessionAsync("plain", "").ConfigureAwait(false);
        try
        {
            var (unlocked, locked) = await service.SearchItemsAsync(Attributes).ConfigureAwait(false);
            if (unlocked.Length == 0 && locked.Length > 0)
                unlocked = await Unlock(connection, service, locked).ConfigureAwait(false) ?? [];
            if (unlocked.Length > 0)
            {
                var secrets = await service.GetSecretsAsync(unlocked, session).ConfigureAwait(false);
                foreach (var item in unlocked)
                {
                    if (secrets.TryGetValue(item, out var secret) && secret.value.Length == KeyBytes) return secret.value;
                }
                Problem = "the Secret Service's login key is not a key of 32 bytes";
                return null;
            }
            if (!create) return null;
            return await Create(connection, service, session).ConfigureAwait(false);
        }
        finally
        {
            try { await connection.CreateProxy<ISecretSession>(Service, session).CloseAsync().ConfigureAwait(false); }
            catch (DBusException) { }
        }
    }

    async Task<byte[]?> Create(Connection connection, ISecretService service, ObjectPath session)
    {
        var alias = await service.ReadAliasAsync("default").ConfigureAwait(false);
        if (alias.ToString() == "/")
        {
            Problem = "the Secret Service has no default collection";
            return null;
        }
        if (await Unlock(connection, service, [alias]).ConfigureAwait(false) is not { Length: > 0 })
            return null;
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        var properties = new Dictionary<string, object>
        {
            ["org.freedesktop.Secret.Item.Label"] = "DrumPractice login key",
            ["org.freedesktop.Secret.Item.Attributes"] = Attributes,
        };
        var collection = connection.CreateProxy<ISecretCollection>(Service, alias);
        var (item, prompt) = await collection.CreateItemAsync(properties, (session, Array.Empty<byte>(), key, "application/octet-stream"), true)
            .ConfigureAwait(false);
        if (item.ToString() == "/" && await Prompt(connection, prompt).ConfigureAwait(false) == null) return null;
        return key;
    }

    /// <summary>The objects unlocked, after a prompt when the service asks for one; null when the prompt went unanswered.</summary>
    async Task<ObjectPath[]?> Unlock(Connection connection, ISecretService service, ObjectPath[] objects)
    {
        var (unlocked, prompt) = await service.UnlockAsync(objects).ConfigureAwait(false);
        if (prompt.ToString() == "/") return unlocked;
        return await Prompt(connection, prompt).ConfigureAwait(false) switch
        {
            ObjectPath[] paths => paths,
            null => null,
            _ => objects,
        };
    }

    /// <summary>The prompt's result; null when it was dismissed or not answered in time.</summary>
    async Task<object?> Prompt(Connection connection, ObjectPath path)
    {
        var prompt = connection.CreateProxy<ISecretPrompt>(Service, path);
        var done = new TaskCompletionSource<(bool dismissed, object result)>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await prompt.WatchCompletedAsync(r => done.TrySetResult(r), e => done.TrySetException(e)).ConfigureAwait(false);
        await prompt.PromptAsync("").ConfigureAwait(false);
        try
        {
            var (dismissed, result) = await done.Task.WaitAsync(PromptTimeout).ConfigureAwait(false);
            if (!dismissed) return result;
            Problem = "the Secret Service's prompt was dismissed";
            return null;
        }
        catch (TimeoutException)
        {
            Problem = $"the Secret Service's prompt was not answered within {PromptTimeout.TotalSeconds:0.#} s";
            return null;
        }
    }
}

/// <summary>
/// The login key in a file of its own, for desktops without a Secret Service: 32 random bytes
/// in "keys/login.key" under the app's data folder, the folder owner-only (0700) and the file
/// 0600, written through a temporary file and a rename. A key file that is not a plain file
/// of this user with mode 0600 is refused rather than trusted or replaced.
/// </summary>
public sealed class FileKeyStore : IKeyStore
{
    public const string HomeName = "file";
    const int KeyBytes = 32;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerFolder = OwnerOnly | UnixFileMode.UserExecute;

    public FileKeyStore(string dataFolder) => KeyPath = Path.Combine(dataFolder, "keys", "login.key");

    public string Home => HomeName;
    public string KeyPath { get; }

    /// <summary>Why the last call gave no key, for the log; null after a key.</summary>
    public string? Problem { get; private set; }

    public Task<byte[]?> GetKeyAsync(bool create) => Task.Run(() =>
    {
        try
        {
            var key = Read() ?? (create && Problem == null ? Write() : null);
            if (key != null) Problem = null;
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"the key file {KeyPath} cannot be used: {e.Message}";
            return null;
        }
    });

    byte[]? Read()
    {
        Problem = null;
        var owner = FileOwner.Of(KeyPath);
        if (owner == null) return null;
        if (!owner.Value.IsRegular || owner.Value.Uid != FileOwner.CurrentUid || owner.Value.Mode != OwnerOnly)
        {
            Problem = $"the key file {KeyPath} is refused: it must be a plain file of this user with mode 0600";
            return null;
        }
        var key = File.ReadAllBytes(KeyPath);
        if (key.Length == KeyBytes) return key;
        Problem = $"the key file {KeyPath} is refused: it does not hold a key of 32 bytes";
        return null;
    }

    byte[] Write()
    {
        var folder = Path.GetDirectoryName(KeyPath)!;
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerFolder);
        File.SetUnixFileMode(folder, OwnerFolder);
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        var temp = KeyPath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = OwnerOnly };
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(key);
            stream.Flush(flushToDisk: true);
        }
        File.SetUnixFileMode(temp, OwnerOnly);
        File.Move(temp, KeyPath, overwrite: false);
        return key;
    }
}

/// <summary>Owner, type and permission bits of a path without following a link (statx, whose layout is the same on every architecture).</summary>
internal readonly record struct FileOwner(uint Uid, UnixFileMode Mode, bool IsRegular)
{
    const int AtFdCwd = -100;
    const int AtSymlinkNoFollow = 0x100;
    const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8;

    [DllImport("libc", SetLastError = true)]
    static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc")]
    static extern uint geteuid();

    public static uint CurrentUid => geteuid();

    /// <summary>Null when nothing is at the path.</summary>
    public static unsafe FileOwner? Of(string path)
    {
        var buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxMode | StatxUid, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == 2) return null; // ENOENT
            throw new IOException($"cannot examine {path} (errno {errno})");
        }
        var uid = *(uint*)(buffer + 20);
        var mode = *(ushort*)(buffer + 28);
        return new FileOwner(uid, (UnixFileMode)(mode & 0x1FF), (mode & 0xF000) == 0x8000);
    }
}

/// <summary>
/// The key homes of the stored login: the Secret Service when it answers, else the key file,
/// with one warning per run naming the file.
/// </summary>
public sealed class LoginKeyStores(SecretServiceKeyStore secretService, FileKeyStore file)
{
    int warned;

    public SecretServiceKeyStore SecretService { get; } = secretService;
    public FileKeyStore File { get; } = file;

    /// <summary>The home named in a stored value, or null for a name neither home has.</summary>
    public IKeyStore? Named(string home) => home switch
    {
        SecretServiceKeyStore.HomeName => SecretService,
        FileKeyStore.HomeName => File,
        _ => null,
    };

    /// <summary>The key a new stored login is enciphered with: the Secret Service's when it gives one, else the file's.</summary>
    public async Task<(IKeyStore home, byte[] key)?> ForWritingAsync()
    {
        if (await SecretService.GetKeyAsync(create: true).ConfigureAwait(false) is { } key) return (SecretService, key);
        if (await File.GetKeyAsync(create: true).ConfigureAwait(false) is { } fileKey)
        {
            if (Interlocked.Exchange(ref warned, 1) == 0)
                Log.Warning($"The login key is kept in the file {File.KeyPath}, because {SecretService.Problem ?? "the Secret Service gave none"}.");
            return (File, fileKey);
        }
        Log.Warning("The login is not stored: " + File.Problem);
        return null;
    }
}
