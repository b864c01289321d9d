using Microsoft.Data.Sqlite;

namespace DrumPractice.SongServer;

/// <summary>
/// Faults of the machine rather than of the server (a full disk, a folder it may not write, a
/// damaged database): they end a start with their reason on one line, and a request with a
/// one-line log entry, instead of a stack trace.
/// </summary>
public static class StartFaults
{
    /// <summary>The fault's own message when it is one of the machine's (however wrapped), else null.</summary>
    public static string? Reason(Exception e)
    {
        while (true)
        {
            switch (e)
            {
                case AggregateException { InnerExceptions.Count: > 0 } many:
                    e = many.Flatten().InnerExceptions[0];
                    continue;
                case System.Reflection.TargetInvocationException { InnerException: { } inner }:
                    e = inner;
                    continue;
                case IOException or UnauthorizedAccessException or InvalidDataException or SqliteException:
                    return e.Message;
                // A file larger than the file system takes (EFBIG) comes from the file layer as an argument fault.
                case ArgumentOutOfRangeException { TargetSite.DeclaringType.Namespace: "System.IO" }:
                    return e.Message;
                default:
                    return null;
            }
        }
    }
}
