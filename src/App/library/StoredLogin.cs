using System.Security.Cryptography;
using System.Text;
using DrumPractice.Engine;

namespace DrumPractice.App.Library;

/// <summary>
/// The stored login's secret: the password digest the server checks (never the typed
/// password), enciphered with AES-256-GCM under the key of a key home, the account bound in
/// as associated data so a value copied to another account does not decipher. The stored
/// text is "v1:" + the key's home + ":" + base64 of nonce, cipher text and tag.
/// </summary>
public static class StoredLogin
{
    const string Version = "v1";
    const int NonceBytes = 12;
    const int TagBytes = 16;

    public static string Seal(string account, string digest, string home, byte[] key)
    {
        var plain = Encoding.UTF8.GetBytes(digest);
        var sealedBytes = new byte[NonceBytes + plain.Length + TagBytes];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagBytes);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes, plain.Length), sealedBytes.AsSpan(NonceBytes + plain.Length), Encoding.UTF8.GetBytes(account));
        return $"{Version}:{home}:{Convert.ToBase64String(sealedBytes)}";
    }

    /// <summary>The home named in a stored value, or null when the value is not one of ours.</summary>
    public static string? HomeOf(string stored)
    {
        var parts = stored.Split(':');
        return parts.Length == 3 && parts[0] == Version ? parts[1] : null;
    }

    /// <summary>The digest, or null (and why) when the value is damaged, for another account, or the key is not the one it was sealed with.</summary>
    public static string? Open(string account, string stored, byte[] key, out string? problem)
    {
        problem = null;
        var parts = stored.Split(':');
        if (parts.Length != 3 || parts[0] != Version)
        {
            problem = "the stored login is not in a form this app writes";
            return null;
        }
        byte[] sealedBytes;
        try { sealedBytes = Convert.FromBase64String(parts[2]); }
        catch (FormatException)
        {
            problem = "the stored login is damaged";
            return null;
        }
        if (sealedBytes.Length < NonceBytes + TagBytes)
        {
            problem = "the stored login is damaged";
            return null;
        }
        var length = sealedBytes.Length - NonceBytes - TagBytes;
        var plain = new byte[length];
        try
        {
            using var aes = new AesGcm(key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes, length), sealedBytes.AsSpan(NonceBytes + length), plain,
                Encoding.UTF8.GetBytes(account));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            problem = "the stored login does not decipher (changed, of another account, or its key is gone)";
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>Off the main thread: the key of the home the stored value names, then the digest; null with a reason.</summary>
    public static async Task<(string? digest, string? problem)> OpenAsync(LoginKeyStores homes, string account, string stored)
    {
        if (HomeOf(stored) is not { } name || homes.Named(name) is not { } home)
            return (null, "the stored login names no key home this app knows");
        var key = await home.GetKeyAsync(create: false).ConfigureAwait(false);
        if (key == null)
            return (null, $"the key of the stored login ({name}) is not available" + (home.Problem is { } why ? ": " + why : ""));
        var digest = Open(account, stored, key, out var problem);
        return (digest, problem);
    }

    /// <summary>Off the main thread: the value to store for a login, or null when no key home gives a key.</summary>
    public static async Task<string?> SealAsync(LoginKeyStores homes, string account, string digest)
    {
        if (await homes.ForWritingAsync().ConfigureAwait(false) is not var (home, key)) return null;
        return Seal(account, digest, home.Home, key);
    }
}
