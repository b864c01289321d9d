namespace DrumPractice.SongServer.Store;

/// <summary>
/// One song of the library, as the song lists show it. Paths are server paths ("/files/...") or
/// empty. <see cref="Keywords"/> are further words a search finds it by (its styles), one a line.
/// </summary>
public sealed record Song(
    string Id,
    string Title,
    string IconPath,
    string AuthorLyric,
    string AuthorComposer,
    string MidiPath,
    string XmlPath,
    string AccompanyPath,
    string ExamplePath,
    int UsedCount,
    int Level,
    DateTimeOffset Created,
    int KeyNum,
    bool ContainChord,
    string Keywords = "");

/// <summary>A song in a list reply, with the asking user's favourite entry when there is one.</summary>
public sealed record ListedSong(Song Song, long? FavouriteId);

/// <summary>An account. The password is kept only as a PBKDF2 digest of its MD5 text.</summary>
public sealed record Account(
    long Id,
    string Name,
    string Email,
    int Sex,
    byte[] Salt,
    byte[] Digest,
    int Iterations,
    DateTimeOffset Created,
    DateTimeOffset? LastLogin,
    DateTimeOffset? LockedUntil);

public sealed record NewAccount(string Name, string Email, int Sex, byte[] Salt, byte[] Digest, int Iterations, DateTimeOffset Created);

/// <summary>A servable file: its server path and the name the server gave it in its files folder.</summary>
public sealed record SongFile(string Path, string FileName, string ContentType);

public enum SongOrder
{
    /// <summary>Newest first.</summary>
    New,
    /// <summary>Most played first.</summary>
    Hot,
}

/// <summary>
/// What the server keeps: accounts and their login tokens, songs, favourites and the table of
/// servable files. Every text from a request reaches the store only as a parameter.
/// </summary>
public interface ISongStore : IDisposable
{
    /// <summary>Adds the account, or answers false when its name is taken (ignoring case).</summary>
    bool AddAccount(NewAccount account);
    Account? FindAccount(string name);
    /// <summary>Counts a wrong password and answers how many came in a row.</summary>
    int CountWrongPassword(long accountId);
    void LockAccount(long accountId, DateTimeOffset until);
    /// <summary>
    /// A right password: the count of wrong ones goes and the login time is kept. False, and
    /// nothing changed, when the account is locked at <paramref name="at"/>: a lock set while
    /// the password was being checked still holds.
    /// </summary>
    bool RecordLogin(long accountId, DateTimeOffset at);
    /// <summary>Removes the account with its tokens and favourites.</summary>
    void DeleteAccount(long accountId);

    /// <summary>Keeps a token digest; beyond <paramref name="maxLive"/> live tokens the oldest go, and so do expired ones.</summary>
    void AddToken(long accountId, byte[] digest, DateTimeOffset expires, DateTimeOffset now, int maxLive);
    /// <summary>The account of a live token, or null.</summary>
    long? FindTokenAccount(byte[] digest, DateTimeOffset now);

    int CountSongs(string? search);
    IReadOnlyList<ListedSong> ListSongs(SongOrder order, string? search, int offset, int limit, long accountId);
    bool SongExists(string songId);
    int CountFavourites(long accountId);
    IReadOnlyList<ListedSong> ListFavourites(long accountId, int offset, int limit);
    /// <summary>Marks a favourite; marking it again changes nothing.</summary>
    void AddFavourite(long accountId, string songId, DateTimeOffset at);
    void RemoveFavourite(long accountId, string songId);

    void AddSong(Song song);
    void AddSongFile(SongFile file);
    SongFile? FindSongFile(string path);
    /// <summary>
    /// Puts a new library in place of the old one at once: songs and song files. Accounts stay;
    /// favourites of songs the new library still has stay too.
    /// </summary>
    void ReplaceLibrary(IReadOnlyList<Song> songs, IReadOnlyList<SongFile> files);
}
