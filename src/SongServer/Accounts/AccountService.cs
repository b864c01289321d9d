/*
 * Creates accounts, checks passwords and ties later requests to an account through a token.
 * RegisterAsync validates the fields and stores a salted digest; it hands out no token, so the app
 * has to go through LoginAsync for one. LoginAsync checks the lock, then the password, and then
 * records the login before it issues a token, which Authenticate later resolves by its digest. All
 * lasting state, including wrong-password counts and locks, lives in the store, and since other
 * requests can change it during the slow digest, the store's answers after that await decide the
 * outcome.
 */
using System.Globalization;
using DrumPractice.SongServer.Api;
using DrumPractice.SongServer.Store;
using Microsoft.Extensions.Logging;

namespace DrumPractice.SongServer.Accounts;

/// <summary>
/// Registration, login with its lock after repeated wrong passwords, and the login tokens that
/// every later request carries. Log lines name accounts by id only; no password, digest or
/// token is ever logged.
/// </summary>
internal sealed class AccountService(ISongStore store, Passwords passwords, ServerSettings settings,
    TimeProvider clock, ILogger<AccountService> log)
{
    public const string SignedOut = "登录已失效，请重新登录";
    public const string Registered = "注册成功";
    public const string Taken = "账号已存在";
    public const string NoAccount = "账号不存在";
    public const string WrongPassword = "密码错误";
    public const string LoggedIn = "Success";

    public const int MaxAccountLength = 32;
    public const int MaxPasswordLength = 128;
    public const int MaxEmailLength = 254;

    /// <summary>The account of the request's token, or null when the token is missing, unknown or expired.</summary>
    public long? Authenticate(ApiRequest request)
    {
        string? token = request.Text("Token");
        // Tokens made here are 43 characters long, so the cap turns away oversized text before it
        // is hashed and looked up.
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        return store.FindTokenAccount(Tokens.Digest(token), clock.GetUtcNow());
    }

    /// <summary>
    /// Returns the first problem found, or null when the text is acceptable. The length counts
    /// UTF-16 units, so an emoji outside the basic plane uses two of the maximum.
    /// </summary>
    static ServerText? TextProblem(string field, string? value, int max)
    {
        if (string.IsNullOrEmpty(value) || string.IsNullOrWhiteSpace(value)) return ServerText.Empty(field);
        if (value.Length > max) return ServerText.TooLong(field, max);
        for (int i = 0; i < value.Length; i++)
        {
            // A valid pair is stepped over as one character, which leaves only lone halves for the
            // surrogate test below. Those must be refused because UTF-8 encoding replaces them,
            // and different texts would then give the same bytes.
            if (char.IsSurrogatePair(value, i))
            {
                i++;
                continue;
            }
            if (char.IsControl(value[i]) || char.IsSurrogate(value[i])) return ServerText.BadCharacter(field);
        }
        return null;
    }

    public async Task<ApiReply> RegisterAsync(ApiRequest request)
    {
        string? name = request.Text("Account"), password = request.Text("Password"), email = request.Text("Email");
        // The chain stops at the first problem, so the reply names one field; past it, name,
        // password and email are known not to be null.
        ServerText? problem = TextProblem("Account", name, MaxAccountLength)
                          ?? TextProblem("Password", password, MaxPasswordLength)
                          ?? TextProblem("Email", email, MaxEmailLength);
        if (problem != null) return ApiReply.Fail(problem);
        // A missing Sex is null and fails this test as well.
        if (request.Number("Sex") is not (0 or 1)) return ApiReply.Fail("Sex 须为 0 或 1");
        // An early look that spares the costly digest for a name already in use. AddAccount below
        // still has to report a clash, as the same name may be registered while the digest runs.
        if (store.FindAccount(name!) != null) return ApiReply.Fail(Taken);

        // The app sends the plain password here but its MD5 text at login, so the MD5 is taken
        // first to make both lead to the same digest.
        var (salt, digest) = await passwords.DigestNewAsync(Passwords.Md5Text(password!), settings.KdfIterations);
        var now = clock.GetUtcNow();
        if (!store.AddAccount(new NewAccount(name!, email!, request.Number("Sex")!.Value, salt, digest, settings.KdfIterations, now)))
            return ApiReply.Fail(Taken);
        log.LogInformation("account registered");
        return ApiReply.Ok(Registered);
    }

    public async Task<ApiReply> LoginAsync(ApiRequest request)
    {
        string name = request.Text("Account") ?? "";
        string md5 = request.Text("Password") ?? "";
        // Names that registration would refuse for their length are not looked up.
        var account = name.Length is > 0 and <= MaxAccountLength ? store.FindAccount(name) : null;
        if (account == null) return ApiReply.Fail(NoAccount);

        var now = clock.GetUtcNow();
        // Tested before the digest, so during a lock even the right password is refused and no
        // worker time is spent.
        if (account.LockedUntil is { } until && until > now) return ApiReply.Fail(LockedMessage(until));

        // Text that is not 32 hex digits skips the derivation but still counts as a wrong
        // password.
        bool right = Passwords.IsMd5Text(md5)
                     && await passwords.MatchesAsync(md5, account.Salt, account.Digest, account.Iterations);
        if (!right)
        {
            int wrong = store.CountWrongPassword(account.Id);
            log.LogInformation("wrong password for account {Id} ({Count} in a row)", account.Id, wrong);
            // With a limit of 5, wrong answers 1 to 4 end in this branch and the fifth goes on to
            // set the lock.
            if (wrong < settings.WrongPasswordsBeforeLock)
            {
                // Guesses sent side by side all pass the first look at the lock; one that ends
                // after another locked the account answers as the lock does, so its verdict
                // cannot be told from a right guess's.
                return LockedNow(name, now) is { } lockedUntil
                    ? ApiReply.Fail(LockedMessage(lockedUntil))
                    : ApiReply.Fail(WrongPassword);
            }
            var lockEnd = now + settings.LockDuration;
            store.LockAccount(account.Id, lockEnd);
            log.LogWarning("account {Id} locked until {Until:u}", account.Id, lockEnd);
            return ApiReply.Fail(LockedMessage(lockEnd));
        }

        // Has to succeed before a token is made, so a login that the store refuses leaves no token
        // behind.
        if (!store.RecordLogin(account.Id, now))
        {
            // Locked, or cancelled, while the password was being checked.
            return LockedNow(name, now) is { } lockedUntil ? ApiReply.Fail(LockedMessage(lockedUntil)) : ApiReply.Fail(NoAccount);
        }
        // The token itself goes out only in this reply; the store receives its digest, so it
        // cannot be shown again later.
        string token = Tokens.NewToken();
        store.AddToken(account.Id, Tokens.Digest(token), now + settings.TokenLifetime, now, settings.TokensPerAccount);
        // The account was read before RecordLogin ran; where it holds no last login, the time of
        // this one is shown. The text is in UTC.
        string lastLogin = (account.LastLogin ?? now).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return ApiReply.Ok(LoggedIn, w =>
        {
            w.WriteStartObject("content");
            w.WriteString("Id", account.Id.ToString(CultureInfo.InvariantCulture));
            w.WriteString("UserName", account.Name);
            w.WriteString("Token", token);
            w.WriteString("Account", account.Name);
            w.WriteString("LastLoginTime", lastLogin);
            w.WriteString("ParentName", "");
            w.WriteString("Score", "0");
            w.WriteString("OpenId", "");
            w.WriteString("HeadImgUrl", "");
            w.WriteEndObject();
        });
    }

    /// <summary>When the account's lock ends, read afresh; null when it is not locked at <paramref name="now"/>.</summary>
    DateTimeOffset? LockedNow(string name, DateTimeOffset now) =>
        store.FindAccount(name)?.LockedUntil is { } until && until > now ? until : null;

    internal static ServerText LockedMessage(DateTimeOffset until) =>
        ServerText.Locked(until.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
}
