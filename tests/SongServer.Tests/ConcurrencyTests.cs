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
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            server.RegisterAsync(i % 2 == 0 ? "Racer" : "racer", "password " + i)));
        Assert.Single(replies, r => r.Code == "200");
        Assert.All(replies.Where(r => r.Code != "200"), r => Assert.Equal(AccountService.Taken, r.Message));
        string winner = replies.Select((r, i) => (r, i)).Single(x => x.r.Code == "200").i.ToString();
        Assert.Equal("200", (await server.LoginAsync("RACER", "password " + winner)).Code);
    }

    [Fact]
    public async Task Parallel_logins_each_get_their_own_working_token()
    {
        await server.RegisterAsync("drummer");
        var logins = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => server.LoginAsync("drummer")));
        var tokens = logins.Select(l => l.Content["Token"]!.GetValue<string>()).ToList();
        Assert.Equal(16, tokens.Distinct().Count());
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
        Assert.All(await Task.WhenAll(adds), r => Assert.Equal("200", r.Code));
        var removes = Enumerable.Range(0, 20).Select(i =>
            server.PostAsync("delete_shoucang", new { Token = token, songid = $"s{i % 5:D3}" }));
        Assert.All(await Task.WhenAll(removes), r => Assert.Equal("200", r.Code));

        var favourites = await server.ListAsync("Songs_shoucang", token);
        Assert.Equal(5, favourites.Record);
        Assert.Equal(Enumerable.Range(5, 5).Select(i => $"s{i:D3}"),
            favourites.Songs.Select(s => s!["F_Id"]!.GetValue<string>()).Order());
    }
}
