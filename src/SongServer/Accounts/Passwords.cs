using System.Security.Cryptography;
using System.Text;

namespace DrumPractice.SongServer.Accounts;

/// <summary>
/// The app logs in with the MD5 text of the password and registers with the password itself;
/// neither is kept. The server keeps a salted PBKDF2-SHA256 digest of the MD5 text, so the
/// login's MD5 can be checked against it, and limits how many digests run at once (one per
/// core) so a burst of logins cannot starve everything else.
/// </summary>
public sealed class Passwords
{
    public const int SaltBytes = 16;
    public const int DigestBytes = 32;

    readonly SemaphoreSlim gate = new(Environment.ProcessorCount, Environment.ProcessorCount);

    /// <summary>The 32 lowercase hex digits of the MD5 of the password's UTF-8 bytes, as the app sends them.</summary>
    public static string Md5Text(string password) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));

    public static bool IsMd5Text(string s)
    {
        if (s.Length != 32) return false;
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    public async Task<(byte[] Salt, byte[] Digest)> DigestNewAsync(string md5Text, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, await DeriveAsync(md5Text, salt, iterations));
    }

    public async Task<bool> MatchesAsync(string md5Text, byte[] salt, byte[] digest, int iterations)
    {
        byte[] attempt = await DeriveAsync(md5Text, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(attempt, digest);
    }

    async Task<byte[]> DeriveAsync(string md5Text, byte[] salt, int iterations)
    {
        byte[] secret = Encoding.ASCII.GetBytes(md5Text.ToLowerInvariant());
        await gate.WaitAsync();
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, DigestBytes);
        }
        finally
        {
            gate.Release();
            CryptographicOperations.ZeroMemory(secret);
        }
    }
}

/// <summary>Login tokens: 32 random bytes in base64url for the app, only their SHA-256 kept.</summary>
public static class Tokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
