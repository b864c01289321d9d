using DrumPractice.SongServer.Store;

namespace DrumPractice.SongServer.Seed;

public static class DemoLibraryDefaults
{
    public const int Count = 24;
    public const int MaxCount = 5000;
}

/// <summary>The demo library: songs made from drum recordings, with covers and recordings.</summary>
public static class DemoLibrary
{
    public static int Seed(ServerSettings settings, ISongStore store, DataFolder folder, TextWriter progress)
    {
        folder.SongFileKey();
        return 0;
    }
}
