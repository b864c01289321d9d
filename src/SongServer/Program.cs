/*
 * Runs the song server or, with the verb seed, only the seed. It checks the settings, locks the
 * data folder, opens the store, gets the library and its key ready, then starts the host. A
 * failure caught here prints one line and ends with 2 for bad arguments, 3 for a folder in use and
 * 1 otherwise. The using variables close in reverse order, so the folder lock is freed last.
 */
using DrumPractice.SongServer;
using DrumPractice.SongServer.Seed;
using DrumPractice.SongServer.Store;

ServerSettings settings;
try
{
    settings = ServerSettings.FromArgs(args);
    // The result is dropped; an ArgumentException here ends the start before the data folder is
    // touched.
    if (settings.Verb == "run") settings.CheckedUrls();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("song server: " + e.Message);
    return 2;
}

using var folder = new DataFolder(settings.DataFolder);
if (!folder.TryLock())
{
    Console.Error.WriteLine($"song server: another server or seed is using {settings.DataFolder}");
    return 3;
}

SqliteSongStore store;
try
{
    store = new SqliteSongStore(Path.Combine(folder.Path, SqliteSongStore.FileName));
}
catch (Exception e) when (StartFaults.Reason(e) is { } reason)
{
    Console.Error.WriteLine($"song server: cannot open the library in {settings.DataFolder}: {reason}");
    return 1;
}
// Declared outside the try, or the store would be closed at the end of that block.
using var _ = store;

string key;
try
{
    if (settings.Verb == "seed")
    {
        var made = DemoLibrary.Seed(settings, store, folder, Console.Out);
        Console.WriteLine($"song server: {made} songs in {settings.DataFolder}");
        return 0;
    }
    if (store.CountSongs(null) == 0)
    {
        Console.WriteLine($"song server: the library is empty; making the demo library in {settings.DataFolder}");
        DemoLibrary.Seed(settings, store, folder, Console.Out);
    }
    // After a seed this reads back the key its files were enciphered with.
    key = folder.SongFileKey();
}
catch (Exception e) when (StartFaults.Reason(e) is { } reason)
{
    Console.Error.WriteLine("song server: cannot make the demo library: " + reason);
    return 1;
}
SongServerHost host;
try
{
    host = await SongServerHost.StartAsync(settings, store);
}
catch (Exception e) when (e is IOException or InvalidOperationException)
{
    // A port in use, or https without a certificate: say so instead of a stack trace.
    Console.Error.WriteLine($"song server: cannot listen on {settings.Urls}: {e.Message}");
    return 1;
}
await using var running = host;
try
{
    folder.WriteAppConfig(host.BaseAddress, key);
    Console.WriteLine($"song server: listening on {host.BaseAddress}; the app's config is {folder.AppConfigPath}");
    await host.WaitForShutdownAsync();
}
catch (Exception e) when (StartFaults.Reason(e) is { } reason)
{
    Console.Error.WriteLine($"song server: cannot write the app's config {folder.AppConfigPath}: {reason}");
    return 1;
}
finally
{
    // Runs after a failure too, so the config, which holds the key, does not outlast an orderly
    // exit.
    folder.DeleteAppConfig();
}
return 0;
