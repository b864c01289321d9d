/*
 * Checks that simultaneous work gives the same outcome as work done in turn, first for the
 * server's accounts, tokens and favourites, then for the password digests. The server tests start
 * many requests together with Task.WhenAll, wait for all replies, and then read the state back
 * through further requests. The digest tests use a Passwords object directly, without a server,
 * and compare its results and threads with what is expected. Each server test gets its own server
 * from InitializeAsync.
 */
using DrumPractice.SongServer.Accounts;

namespace DrumPractice.SongServer.Tests;

/// <summary>Requests that race each other leave the store as if they had come one by one.</summary>
public sealed class ConcurrencyTests : IAsyncLifetime
{
    ServerFixture server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Fifty_registrations_of_one_name_at_once_make_one_account()
    {
        // Even numbers register "Racer" and odd ones "racer", which count as the same name, and
        // each uses its own password. WhenAll keeps the replies in request order, so a reply's
        // index is also its password number.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            server.RegisterAsync(i % 2 == 0 ? "Racer" : "racer", "password " + i)));
        Assert.Single(replies, r => r.Code == "200");
        Assert.All(replies.Where(r => r.Code != "200"), r => Assert.Equal(AccountService.Taken, r.Message));
        string winner = replies.Select((r, i) => (r, i)).Single(x => x.r.Code == "200").i.ToString();
        // Logging in with the winner's password proves that the stored account is the one whose
        // caller was told it succeeded, not one overwritten by a loser. The third spelling also
        // checks that case is ignored.
        Assert.Equal("200", (await server.LoginAsync("RACER", "password " + winner)).Code);
    }

    [Fact]
    public async Task Parallel_logins_each_get_their_own_working_token()
    {
        await server.RegisterAsync("drummer");
        var logins = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => server.LoginAsync("drummer")));
        var tokens = logins.Select(l => l.Content["Token"]!.GetValue<string>()).ToList();
        Assert.Equal(16, tokens.Distinct().Count());
        // Uses all the tokens after the last login has finished, so a login that replaced an
        // earlier token would show up here.
        var lists = await Task.WhenAll(tokens.Select(t => server.ListAsync("Songs_new", t)));
        Assert.All(lists, l => Assert.Equal("200", l.Code));
    }

    [Fact]
    public async Task Parallel_favourite_edits_leave_one_entry_per_song()
    {
        server.AddSongs(10);
        string token = await server.SignUpAsync("drummer");
        // Every song is added eight times over; songs 0-4 are also removed after all their adds.
        var adds = Enumerable.Range(0, 80).Select(i =>
            server.PostAsync("Add_Shoucang", new { Token = token, songid = $"s{i % 10:D3}" }));
        // Select is lazy, so WhenAll is what starts the 80 adds. Awaiting them here, before the
        // removes are enumerated, guarantees that no add can land after a remove of the same song.
        Assert.All(await Task.WhenAll(adds), r => Assert.Equal("200", r.Code));
        // Twenty removes over five songs hit each song four times, so the repeats must answer 200
        // although the entry is already gone.
        var removes = Enumerable.Range(0, 20).Select(i =>
            server.PostAsync("delete_shoucang", new { Token = token, songid = $"s{i % 5:D3}" }));
        Assert.All(await Task.WhenAll(removes), r => Assert.Equal("200", r.Code));

        var favourites = await server.ListAsync("Songs_shoucang", token);
        Assert.Equal(5, favourites.Record);
        Assert.Equal(Enumerable.Range(5, 5).Select(i => $"s{i:D3}"),
            favourites.Songs.Select(s => s!["F_Id"]!.GetValue<string>()).Order());
    }
}

/// <summary>Password digests run on their own few threads and give what PBKDF2 gives.</summary>
public sealed class PasswordWorkerTests
{
    [Fact]
    public async Task Many_digests_at_once_match_pbkdf2_and_run_on_at_most_half_the_cores()
    {
        // Half the cores, but at least one: on a single-core machine 1 / 2 is 0 and Max lifts the
        // limit to 1.
        Assert.InRange(Passwords.WorkerCount, 1, Math.Max(1, Environment.ProcessorCount / 2));
        using var passwords = new Passwords();
        // Asks for more digests than there are workers, so some must wait in line; with two
        // workers that is 11 jobs. A different salt for each makes a mixed-up result visible.
        var salts = Enumerable.Range(0, 4 * Passwords.WorkerCount + 3).Select(i => System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToList();
        string md5 = Passwords.Md5Text("drum-Pa55");
        var digests = await Task.WhenAll(salts.Select(salt => passwords.DeriveAsync(md5, salt, 200)));
        for (int i = 0; i < salts.Count; i++)
            Assert.Equal(System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.ASCII.GetBytes(md5), salts[i], 200,
                System.Security.Cryptography.HashAlgorithmName.SHA256, 32), digests[i]);
        // The digest was derived from the text as Md5Text returns it, so matching the upper-case
        // form shows that letter case is evened out before deriving.
        Assert.True(await passwords.MatchesAsync(md5.ToUpperInvariant(), salts[0], digests[0], 200));
    }

    [Fact]
    public async Task Digests_run_on_the_workers_own_threads_never_on_the_thread_pool()
    {
        var threads = new System.Collections.Concurrent.ConcurrentBag<(bool Pool, string? Name)>();
        // Replaces the real derivation with one that only notes the thread it runs on, so the test
        // sees where the work is done.
        using var passwords = new Passwords
        {
            Derivation = (secret, salt, iterations) =>
            {
                threads.Add((Thread.CurrentThread.IsThreadPoolThread, Thread.CurrentThread.Name));
                return new byte[32];
            },
        };
        await Task.WhenAll(Enumerable.Range(0, 6 * Passwords.WorkerCount).Select(_ => passwords.DeriveAsync(Passwords.Md5Text("x"), new byte[16], 1)));
        // One run per request, though all the inputs are equal: results are not shared between
        // calls.
        Assert.Equal(6 * Passwords.WorkerCount, threads.Count);
        Assert.All(threads, t => Assert.False(t.Pool));
        Assert.All(threads, t => Assert.StartsWith("password digests ", t.Name));
        // Only a range can be checked, because a quick worker may take several jobs before another
        // one wakes.
        Assert.InRange(threads.Select(t => t.Name).Distinct().Count(), 1, Passwords.WorkerCount);
    }

    [Fact]
    public async Task A_stopped_server_takes_no_more_digests()
    {
        var passwords = new Passwords();
        passwords.Dispose();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => passwords.DeriveAsync(Passwords.Md5Text("x"), new byte[16], 10));
    }
}
