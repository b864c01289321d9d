using System.Reflection;
using DrumPractice.SongServer.Store;
using Microsoft.AspNetCore.Http;

namespace DrumPractice.SongServer.Files;

/// <summary>
/// Song files and the legal documents. A song file is served only when its path is in the
/// store's file table, from the name the server gave it in its files folder, so no part of a
/// request ever becomes a path on disk.
/// </summary>
internal sealed class FileRoutes(ISongStore store, string filesFolder)
{
    public const string FilesFolderName = "files";

    /// <summary>The documents the app opens, plus the demo library's credits.</summary>
    public static readonly string[] DocumentNames =
        ["VepsoAgreement.html", "VepsoPrivacy.html", "VepsoAgreement_EN.html", "VepsoPrivacy_EN.html", "credits.html"];

    static readonly Dictionary<string, byte[]> Documents = LoadDocuments();

    static Dictionary<string, byte[]> LoadDocuments()
    {
        var docs = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var assembly = Assembly.GetExecutingAssembly();
        foreach (string name in DocumentNames)
        {
            using var s = assembly.GetManifestResourceStream("Documents/" + name)
                          ?? throw new InvalidOperationException($"document {name} is not built into the server");
            using var m = new MemoryStream();
            s.CopyTo(m);
            docs[name] = m.ToArray();
        }
        return docs;
    }

    public async Task ServeSongFileAsync(HttpContext context)
    {
        var file = store.FindSongFile(context.Request.Path.Value ?? "");
        string? local = file == null ? null : Path.Combine(filesFolder, file.FileName);
        if (file == null || Path.GetFileName(file.FileName) != file.FileName || !File.Exists(local))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await using var stream = new FileStream(local!, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024,
            FileOptions.Asynchronous | FileOptions.SequentialScan);
        context.Response.ContentType = file.ContentType;
        context.Response.ContentLength = stream.Length;
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await stream.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    public static async Task ServeDocumentAsync(HttpContext context, string name)
    {
        if (!Documents.TryGetValue(name, out var body))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.ContentLength = body.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }
}
