using System.Globalization;
using System.Net;
using DrumPractice.SongServer.Seed;

namespace DrumPractice.SongServer;

/// <summary>Everything the server can be told from its command line.</summary>
public sealed class ServerSettings
{
    public const string DefaultUrls = "http://127.0.0.1:5180";

    /// <summary>"run" (default) or "seed".</summary>
    public string Verb { get; set; } = "run";

    /// <summary>Database, song files, song-file key, lock and the app's config file live here.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>Semicolon-separated listen addresses; port 0 takes a free port.</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>Listening off loopback needs this, and then only https is allowed.</summary>
    public bool AllowRemote { get; set; }

    /// <summary>The https certificate and its private key, PEM files; without them Kestrel's own settings are asked.</summary>
    public string? CertificateFile { get; set; }
    public string? CertificateKeyFile { get; set; }

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>PBKDF2 rounds for new passwords; stored ones keep the count they were made with.</summary>
    public int KdfIterations { get; set; } = 600_000;

    /// <summary>Logins answered per client address and minute; 0 switches the limit off.</summary>
    public int LoginsPerMinute { get; set; } = 30;

    /// <summary>Registrations answered per client address and minute; 0 switches the limit off.</summary>
    public int RegistrationsPerMinute { get; set; } = 10;

    /// <summary>Wrong passwords in a row that lock an account, and for how long.</summary>
    public int WrongPasswordsBeforeLock { get; set; } = 5;
    public TimeSpan LockDuration { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Live tokens per account; a new login drops the oldest beyond this.</summary>
    public int TokensPerAccount { get; set; } = 20;

    /// <summary>Connections open at once, over all clients.</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>Connections one remote address may hold at once (loopback too): a quarter of <see cref="MaxConnections"/>.</summary>
    public int ConnectionsPerAddress { get; set; } = 250;

    /// <summary>Seed: number of songs, the seed of its choices, and the drum recordings to build from.</summary>
    public int SeedCount { get; set; } = DemoLibraryDefaults.Count;
    public int SeedValue { get; set; } = 20190101;
    public string? GrooveFolder { get; set; }

    /// <summary>Seed: render the demonstration and accompaniment recordings of the first songs.</summary>
    public bool Recordings { get; set; } = true;

    /// <summary>Seed: how many of the first songs get recordings (they are by far the largest files).</summary>
    public int RecordedSongs { get; set; } = DemoLibraryDefaults.Count;

    /// <summary>Seed: write the songs as plain song files into this folder instead of a library.</summary>
    public string? ExportFolder { get; set; }

    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "DrumPracticeServer");
    }

    public static ServerSettings FromArgs(IReadOnlyList<string> args)
    {
        var s = new ServerSettings();
        int i = 0;
        if (args.Count > 0 && !args[0].StartsWith("--", StringComparison.Ordinal))
        {
            s.Verb = args[0];
            i = 1;
            if (s.Verb is not ("run" or "seed"))
                throw new ArgumentException($"unknown verb '{s.Verb}' (run or seed)");
        }
        for (; i < args.Count; i++)
        {
            string name = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            int NextInt(int min, int max)
            {
                string v = Next();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"{name} wants a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            switch (name)
            {
                case "--data": s.DataFolder = Path.GetFullPath(Next()); break;
                case "--urls": s.Urls = Next(); break;
                case "--allow-remote": s.AllowRemote = true; break;
                case "--tls-cert": s.CertificateFile = Path.GetFullPath(Next()); break;
                case "--tls-key": s.CertificateKeyFile = Path.GetFullPath(Next()); break;
                case "--token-days": s.TokenLifetime = TimeSpan.FromDays(NextInt(1, 3650)); break;
                case "--kdf-iterations": s.KdfIterations = NextInt(1, 10_000_000); break;
                case "--logins-per-minute": s.LoginsPerMinute = NextInt(0, 1_000_000); break;
                case "--registrations-per-minute": s.RegistrationsPerMinute = NextInt(0, 1_000_000); break;
                case "--count": s.SeedCount = NextInt(1, DemoLibraryDefaults.MaxCount); break;
                case "--seed": s.SeedValue = NextInt(0, int.MaxValue); break;
                case "--groove": s.GrooveFolder = Path.GetFullPath(Next()); break;
                case "--no-recordings": s.Recordings = false; break;
                case "--export": s.ExportFolder = Path.GetFullPath(Next()); break;
                default: throw new ArgumentException($"unknown option '{name}'");
            }
        }
        return s;
    }

    /// <summary>
    /// The listen addresses, checked: passwords and tokens travel in these requests, so plain
    /// http is only for this machine, and anything reachable from outside must be https.
    /// </summary>
    public IReadOnlyList<Uri> CheckedUrls()
    {
        var list = new List<Uri>();
        foreach (string part in Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(part, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || uri.AbsolutePath != "/" || uri.Query != "")
                throw new ArgumentException($"'{part}' is not a listen address like {DefaultUrls}");
            if (!IsLoopback(uri.Host))
            {
                if (!AllowRemote)
                    throw new ArgumentException($"'{part}' listens beyond this machine; that needs --allow-remote (and https)");
                if (uri.Scheme != "https")
                    throw new ArgumentException($"'{part}' listens beyond this machine over plain http; use https");
            }
            list.Add(uri);
        }
        if (list.Count == 0) throw new ArgumentException("no listen address given");
        return list;
    }

    static bool IsLoopback(string host) =>
        host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
