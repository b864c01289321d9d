/*
 * Builds the JSON body of a song list in one byte array and sends it as the response. Encode turns
 * a Song into a head and a tail, which ExecuteAsync joins around a middle holding this user's
 * favourite fields. The head leaves its object open with no comma after it, the middle and the
 * tail each begin with a comma, and the tail closes the object. ExecuteAsync goes over the page
 * twice, first to collect the parts and add up their lengths, then to copy them into a pooled
 * array.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using DrumPractice.SongServer.Store;
using Microsoft.AspNetCore.Http;

namespace DrumPractice.SongServer.Api;

/// <summary>
/// A song list reply, put together from each song's record encoded once: everything but the two
/// favourite fields is the same for every user, so a page of 300 is mostly copying bytes.
/// </summary>
internal sealed class SongListReply(int total, IReadOnlyList<ListedSong> page) : IResult
{
    /// <summary>A song's record around its favourite fields: from "{" to "F_CreatorTime", and from "F_Key_Num" to "}".</summary>
    sealed record Encoded(byte[] Head, byte[] Tail);

    /// <summary>
    /// Keyed by the Song object itself, not its contents, so a changed song needs a new object to
    /// be encoded afresh; an entry can go once its Song is collected.
    /// </summary>
    static readonly ConditionalWeakTable<Song, Encoded> Cache = new();

    /// <summary>
    /// Leaves Chinese and Korean titles as plain UTF-8 where the default encoder would write
    /// escapes; quotes and backslashes are still escaped.
    /// </summary>
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A raw string cannot end in a quote right before its closing quotes, hence the space that
    /// TrimEnd takes off.
    /// </summary>
    static readonly byte[] NotFavourite = Encoding.ASCII.GetBytes(""","F_BeShoucang":false,"F_ShoucangID":"" """.TrimEnd());

    static Encoded Encode(Song s)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("F_Id", s.Id);
            w.WriteString("F_Title", s.Title);
            w.WriteString("F_Iconurl", s.IconPath);
            w.WriteString("F_Author_Lyric", s.AuthorLyric);
            w.WriteString("F_Author_Compuser", s.AuthorComposer);
            w.WriteString("F_Midi_Path", s.MidiPath);
            w.WriteString("F_Xml_Path", s.XmlPath);
            w.WriteString("F_Audio_Accompany", s.AccompanyPath);
            w.WriteString("F_Audio_Example", s.ExamplePath);
            w.WriteNumber("F_Useed_Count", s.UsedCount);
            w.WriteNumber("F_Difficulty_Level", s.Level);
            // Written in UTC with no zone: 09:00 at +09:00 becomes 00:00:00.
            w.WriteString("F_CreatorTime", s.Created.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            w.Flush();
        }
        string chord = s.ContainChord ? "true" : "false";
        string tail = string.Create(CultureInfo.InvariantCulture, $$""","F_Key_Num":{{s.KeyNum}},"F_ContainChord":{{chord}}}""");
        return new Encoded(buffer.WrittenSpan.ToArray(), Encoding.ASCII.GetBytes(tail));
    }

    static byte[] Favourite(long id) =>
        Encoding.ASCII.GetBytes(""","F_BeShoucang":true,"F_ShoucangID":" """.TrimEnd() + id.ToString(CultureInfo.InvariantCulture) + "\"");

    public async Task ExecuteAsync(HttpContext context)
    {
        // The message goes in unescaped, so its text must hold no quote or backslash.
        byte[] head = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $$"""{"code":"200","message":"{{((ServerText)MarovelApi.ListOk).In(ServerText.LanguageOf(context.Request))}}","record":{{total}},"array":["""));
        var parts = new (Encoded Song, byte[] Middle)[page.Count];
        int length = head.Length + 2 + page.Count - 1;
        for (int i = 0; i < page.Count; i++)
        {
            var encoded = Cache.GetValue(page[i].Song, Encode);
            byte[] middle = page[i].FavouriteId is long id ? Favourite(id) : NotFavourite;
            parts[i] = (encoded, middle);
            length += encoded.Head.Length + middle.Length + encoded.Tail.Length;
        }

        // Rent may hand back a longer array with old bytes in it, so only the first at bytes are
        // sent.
        byte[] body = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            int at = 0;
            void Put(byte[] bytes)
            {
                bytes.CopyTo(body, at);
                at += bytes.Length;
            }
            Put(head);
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) body[at++] = (byte)',';
                Put(parts[i].Song.Head);
                Put(parts[i].Middle);
                Put(parts[i].Song.Tail);
            }
            body[at++] = (byte)']';
            body[at++] = (byte)'}';

            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = at;
            await context.Response.Body.WriteAsync(body.AsMemory(0, at), context.RequestAborted);
        }
        finally
        {
            // The array may go to another renter from here on, so this must wait until the awaited
            // write has ended or failed.
            ArrayPool<byte>.Shared.Return(body);
        }
    }
}
