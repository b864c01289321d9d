using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace DrumPractice.SongServer.Accounts;

/// <summary>
/// The app logs in with the MD5 text of the password and registers with the password itself;
/// neither is kept. The server keeps a salted PBKDF2-SHA256 digest of the MD5 text, so the
/// login's MD5 can be checked against it. The digests run on a few threads of their own (at
/// most half the cores), never on the thread pool, so a burst of logins waits its turn while
/// the lists, files and everything else are served as usual.
/// </summary>
public sealed class Passwords : IDisposable
{
    public const int SaltBytes = 16;
    public const int DigestBytes = 32;

    /// <summary>How many digests run side by side: half the cores, at least one.</summary>
    public static int WorkerCount { get; } = Math.Max(1, Environment.ProcessorCount / 2);

    sealed record Job(byte[] Secret, byte[] Salt, int Iterations, TaskCompletionSource<byte[]> Done);

    readonly BlockingCollection<Job> jobs = new();

    /// <summary>The key derivation itself; tests look at where it runs.</summary>
    internal Func<byte[], byte[], int, byte[]> Derivation { get; init; } =
        (secret, salt, iterations) => Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, DigestBytes);

    public Passwords()
    {
        for (int i = 0; i < WorkerCount; i++)
            new Thread(Work) { IsBackground = true, Name = $"password digests {i + 1}" }.Start();
    }

    void Work()
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            try
            {
                job.Done.TrySetResult(Derivation(job.Secret, job.Salt, job.Iterations));
            }
            catch (Exception e)
            {
                job.Done.TrySetException(e);
            }
            finally
            {
                CryptographicOperations.ZeroMemory(job.Secret);
            }
        }
    }

    /// <summary>The workers end once the digests asked for so far are done.</summary>
    public void Dispose() => jobs.CompleteAdding();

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

    /// <summary>The digest, made by one of the workers; what awaits it goes on on the thread pool, not on the worker.</summary>
    internal Task<byte[]> DeriveAsync(string md5Text, byte[] salt, int iterations)
    {
        byte[] secret = Encoding.ASCII.GetBytes(md5Text.ToLowerInvariant());
        var done = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            jobs.Add(new Job(secret, salt, iterations, done));
        }
        catch (InvalidOperationException)
        {
            CryptographicOperations.ZeroMemory(secret);
            throw new ObjectDisposedException(nameof(Passwords), "the server is stopping");
        }
        return done.Task;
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
