/*
 * Sends malformed and damaged requests to a running server and checks that it refuses them in its
 * own JSON form. xUnit makes a new class instance for each test case, so InitializeAsync gives
 * each case its own server and DisposeAsync ends it. Bodies are built with Field and posted either
 * through the raw HTTP client, when the exact bytes or content type matter, or through the
 * fixture's PostAsync. Replies are then judged by HTTP status, by the code and message in the
 * JSON, and in some tests by the server's log.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DrumPractice.SongServer.Tests;

/// <summary>Requests that are not the app's frame are refused with the frame error, never a fault.</summary>
public sealed class BadFrameTests : IAsyncLifetime
{
    ServerFixture server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// The frame is a form body with one field whose name is empty, hence the leading "=". Escaping
    /// keeps any &amp;, =, + or % inside the JSON from being read as form syntax.
    /// </summary>
    static string Field(string json) => "=" + Uri.EscapeDataString(json);

    /// <summary>
    /// Each row holds a label for the failure message, the Content-Type to send (null sends none)
    /// and the raw body. The rows go from a wrong envelope, through text that is not a JSON object,
    /// to fields of the wrong type, repeated keys, deep nesting and size.
    /// </summary>
    public static TheoryData<string, string?, string> Rejections => new()
    {
        { "no body", Form, "" },
        { "no form at all", null, Field("""{"Token":"t","Page":1,"PageSize":300}""") },
        { "JSON sent as JSON", "application/json", """{"Token":"t","Page":1,"PageSize":300}""" },
        { "plain text", "text/plain", Field("""{"Token":"t","Page":1,"PageSize":300}""") },
        { "a named field only", Form, "json=" + Uri.EscapeDataString("""{"Token":"t","Page":1,"PageSize":300}""") },
        { "two unnamed fields", Form, Field("{}") + "&" + Field("{}") },
        { "not JSON", Form, Field("Token=t") },
        { "truncated JSON", Form, Field("""{"Token":"t","Page":1""") },
        { "an array", Form, Field("""[{"Token":"t"}]""") },
        { "a string", Form, Field("\"Token\"") },
        { "Page as text", Form, Field("""{"Token":"t","Page":"1","PageSize":300}""") },
        { "Page as a fraction", Form, Field("""{"Token":"t","Page":1.5,"PageSize":300}""") },
        { "PageSize beyond 32 bits", Form, Field("""{"Token":"t","Page":1,"PageSize":99999999999}""") },
        { "Token as a number", Form, Field("""{"Token":5,"Page":1,"PageSize":300}""") },
        { "Token as null", Form, Field("""{"Token":null,"Page":1,"PageSize":300}""") },
        { "Keywords as an object", Form, Field("""{"Token":"t","Keywords":{},"Page":1,"PageSize":300}""") },
        { "a key given twice", Form, Field("""{"Token":"a","Token":"b","Page":1,"PageSize":300}""") },
        { "deep nesting", Form, Field("""{"x":[[[[[[[[1]]]]]]]]}""") },
        { "over 16 KiB", Form, Field("{\"Token\":\"" + new string('a', 17 * 1024) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public async Task A_request_that_is_not_the_frame_gets_the_frame_error(string what, string? contentType, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // ByteArrayContent sets no Content-Type of its own, so skipping this for null really sends
        // a request without the header.
        if (contentType != null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await server.Http.PostAsync("/API/Marovel/Songs_new", content);
        var reply = await ServerFixture.ReadAsync(response);
        // The HTTP status may be any 4xx, since different layers can refuse different rows, but
        // the JSON code and message below must be the same for all of them.
        Assert.True((int)reply.Status is >= 400 and < 500, $"{what}: {reply.Status}");
        Assert.Equal(("400", "请求格式错误"), (reply.Code, reply.Message));
    }

    [Theory]
    [InlineData("Register", """{"Account":"\ud800","Password":"p","Sex":0,"Email":"e"}""")]
    [InlineData("Register", """{"Account":"a","Password":"\udc00x","Sex":0,"Email":"e"}""")]
    [InlineData("CheckLogin", """{"Account":"\ud800\ud800","Password":"x"}""")]
    [InlineData("Songs_Search", """{"Token":"\ud800","Keywords":"\udfff","Page":1,"PageSize":300}""")]
    [InlineData("Add_Shoucang", """{"Token":"t","songid":"\ud800"}""")]
    public async Task Escaped_lone_surrogates_are_refused_not_a_fault(string endpoint, string json)
    {
        var reply = await server.PostAsync(endpoint, json);
        // HTTP 200 is accepted here as well as 4xx, because a refusal can also travel as code 400
        // inside a successful HTTP reply.
        Assert.True((int)reply.Status is >= 200 and < 500, reply.Status.ToString());
        Assert.Equal("400", reply.Code);
        Assert.DoesNotContain("Error", server.Log.Text);
    }

    [Fact]
    public async Task Form_encoding_with_plus_signs_or_percent_escapes_reads_the_same()
    {
        // Only the first title holds "rock and", so a record of 1 below proves that the space was
        // decoded. A plus sign left as it is would search for "rock+and" and find nothing.
        server.AddSongs(2, title: i => i == 0 ? "Rock and roll" : "Funk");
        string token = await server.SignUpAsync("drummer");
        string json = JsonSerializer.Serialize(new { Token = token, Keywords = "rock and", Page = 1, PageSize = 300 });
        // EscapeDataString writes a space as %20 and UrlEncode writes it as +; form decoding has
        // to turn both back into a space.
        foreach (string body in new[] { "=" + Uri.EscapeDataString(json), "=" + WebUtility.UrlEncode(json) })
        {
            using var content = new StringContent(body, Encoding.ASCII, Form);
            var reply = await ServerFixture.ReadAsync(await server.Http.PostAsync("/API/Marovel/Songs_Search", content));
            Assert.Equal(1, reply.Record);
        }
    }

    /// <summary>
    /// Thousands of frames, each a valid request with a few bytes changed, dropped or added
    /// (a fixed seed, so a failure comes back the same): none may make a fault, every reply is
    /// the app's JSON shape.
    /// </summary>
    [Fact]
    public async Task Mutated_frames_never_fault_and_always_answer_json()
    {
        server.AddSongs(3);
        string token = await server.SignUpAsync("drummer");
        // The seeds are valid frames carrying a live token or account fields, so a lightly changed
        // one can get past the parser and reach the code behind it.
        string[] seeds =
        [
            Field(JsonSerializer.Serialize(new { Token = token, Page = 1, PageSize = 300 })),
            Field(JsonSerializer.Serialize(new { Token = token, Keywords = "song", Page = 1, PageSize = 2 })),
            Field(JsonSerializer.Serialize(new { Token = token, songid = "s001" })),
            Field(JsonSerializer.Serialize(new { Account = "drummer", Password = "0123456789abcdef0123456789abcdef" })),
            Field(JsonSerializer.Serialize(new { Account = "new", Password = "pw", Sex = 1, Email = "a@b" })),
        ];
        string[] endpoints = ["Songs_new", "Songs_Hot", "Songs_Search", "Songs_shoucang", "Add_Shoucang", "delete_shoucang", "CheckLogin", "Register"];
        // Draws on JSON punctuation, form separators, digits, a backslash and u for broken
        // escapes, letters from the key names, and two non-ASCII characters that take more than
        // one byte in UTF-8.
        const string alphabet = "{}[]\":,=&%+0123456789-.eE \\u\u00e9\u4e2dabcdefTokenPageSize";
        // All random draws happen in this one sequential loop before anything is sent. Drawing
        // inside the parallel part would make the edits depend on timing, and a seeded Random is
        // not safe to share between threads.
        var random = new Random(1407);
        var jobs = new List<(string Endpoint, byte[] Body)>();
        for (int i = 0; i < 3000; i++)
        {
            var chars = seeds[random.Next(seeds.Length)].ToList();
            int edits = 1 + random.Next(4);
            // Makes one to four edits. The count check stops the loop if removals empty the list,
            // since there would be no character left to index.
            for (int e = 0; e < edits && chars.Count > 0; e++)
            {
                int at = random.Next(chars.Count);
                switch (random.Next(3))
                {
                    case 0: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                    case 1: chars.RemoveAt(at); break;
                    default: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                }
            }
            // The endpoint is drawn independently of the seed, so a login frame may well be sent
            // to a list endpoint and the other way round.
            jobs.Add((endpoints[random.Next(endpoints.Length)], Encoding.UTF8.GetBytes(new string(chars.ToArray()))));
        }

        // Up to 16 callbacks add to this at once, so it must be a concurrent collection. Gathering
        // failures instead of asserting in the loop lets one run report all the bad frames.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(jobs, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (job, ct) =>
        {
            using var content = new ByteArrayContent(job.Body);
            content.Headers.TryAddWithoutValidation("Content-Type", Form);
            using var response = await server.Http.PostAsync("/API/Marovel/" + job.Endpoint, content, ct);
            string text = await response.Content.ReadAsStringAsync(ct);
            try
            {
                // A reply of the wrong shape shows up as an exception: JsonException for text that
                // is not JSON, InvalidOperationException for a non-object or a value of another
                // type, NullReferenceException for a missing key. The catch below turns these
                // three into recorded failures.
                var json = JsonNode.Parse(text)!.AsObject();
                bool shaped = json["code"]!.GetValue<string>() is "200" or "400" && json["message"]!.GetValue<string>() != null;
                if ((int)response.StatusCode >= 500 || !shaped)
                    failures.Add($"{job.Endpoint} {Encoding.UTF8.GetString(job.Body)} -> {(int)response.StatusCode} {text}");
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
            {
                failures.Add($"{job.Endpoint} {Encoding.UTF8.GetString(job.Body)} -> {(int)response.StatusCode} {text}");
            }
        });
        Assert.Empty(failures);
        // A reply can look right although the server caught a fault on the way, so the log is
        // checked too.
        Assert.DoesNotContain("fault answering", server.Log.Text);
    }
}
