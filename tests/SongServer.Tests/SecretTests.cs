/*
 * Registers an account, fails one login and passes three, sends requests with the tokens, one of
 * them malformed, and then looks for the secrets in the raw database bytes and the captured log.
 * All of this runs inside the fixture's scope, because disposing the fixture deletes the folder.
 */
using System.Text;
using DrumPractice.SongServer.Accounts;

namespace DrumPractice.SongServer.Tests;

/// <summary>Neither the database nor the log holds a password, its MD5 text or a token.</summary>
public sealed class SecretTests
{
    [Fact]
    public async Task Passwords_digests_and_tokens_reach_neither_the_database_nor_the_log()
    {
        const string password = "Zebra-Crossing-8841";
        string md5 = Passwords.Md5Text(password);
        var tokens = new List<string>();
        string folder;
        string log;
        await using (var server = await ServerFixture.StartAsync())
        {
            folder = server.Folder;
            server.AddSongs(2);
            Assert.Equal("200", (await server.RegisterAsync("secretive", password)).Code);
            await server.LoginAsync("secretive", "a wrong one");
            for (int i = 0; i < 3; i++)
            {
                var login = await server.LoginAsync("secretive", password);
                tokens.Add(login.Content["Token"]!.GetValue<string>());
            }
            await server.PostAsync("Add_Shoucang", new { Token = tokens[0], songid = "s000" });
            await server.ListAsync("Songs_shoucang", tokens[1]);
            await server.PostAsync("Songs_new", "{not json " + tokens[2]);

            // The pattern also takes in files SQLite may keep beside the database, such as a
            // write-ahead log, where recent writes can sit before they reach the main file.
            byte[] database = Directory.GetFiles(folder, "library.db*").SelectMany(File.ReadAllBytes).ToArray();
            log = server.Log.Text;
            Assert.NotEmpty(database);
            foreach (string secret in tokens.Append(password).Append(md5).Append(md5.ToUpperInvariant()))
            {
                Assert.True(IndexOf(database, Encoding.UTF8.GetBytes(secret)) < 0, $"database holds {secret}");
                Assert.DoesNotContain(secret, log);
            }
            // Shows that the log was really captured, since an empty one would pass the checks
            // above.
            Assert.Contains("account registered", log);
        }
    }

    static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
