/*
 * Reads a zip archive into memory on a worker and hands out its entries as decoded objects by
 * name. LoadFromFileAsync starts a ZipLoad, whose Run reads the bytes and builds a ZipBundle over
 * them; the caller polls IsDone, then takes Bundle or Error. The bundle decodes an entry on first
 * request through the facility's Decode and caches the result until Unload closes the archive. The
 * worker's results are published by the done flag, while the bundle itself takes no lock, so calls
 * on one bundle must not overlap.
 */
using System.IO.Compression;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.Engine.Assets;

/// <summary>
/// Bundles as zip files. An object is an entry named by its path without the extension
/// ("icons/play.png" is the object "icons/play"); the sub-objects of "icons" are the entries
/// under "icons/". Pictures (.png, .jpg, .jpeg) decode to <see cref="Texture"/>, sounds (.wav,
/// .ogg, .mp3) to <see cref="AudioClip"/>, everything else to a <see cref="TextAsset"/>.
/// A load reads the whole file on a worker and keeps its bytes, so no file stays open.
/// </summary>
public sealed class ZipBundleFacility : IAssetBundleFacility
{
    /// <summary>
    /// Entries here must be lower case with the leading dot, since Decode lowers the extension and
    /// then compares exactly.
    /// </summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];

    private readonly IImageDecoder images;
    private readonly IAudioDecoder sounds;

    /// <summary>Decoders default to the engine's CPU ones, which need neither window nor sound device.</summary>
    public ZipBundleFacility(IImageDecoder? images = null, IAudioDecoder? sounds = null)
    {
        this.images = images ?? new RaylibImageDecoder();
        this.sounds = sounds ?? new RaylibAudioDecoder();
    }

    public IAssetBundleLoad LoadFromFileAsync(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var load = new ZipLoad(this, location);
        load.Start();
        return load;
    }

    /// <summary>
    /// Recurses into arrays, so a result of LoadAssetWithSubAssets can be passed whole. Sounds and
    /// texts match no case and are left alone.
    /// </summary>
    public void UnloadAsset(object asset)
    {
        switch (asset)
        {
            case Texture texture: texture.UnloadGpuCopy(); break;
            case object[] many: foreach (var one in many) if (one != null) UnloadAsset(one); break;
        }
    }

    // Loaded objects are plain managed objects: once unreferenced the collector takes them,
    // and the renderer frees the GPU copies of collected pictures.
    public void UnloadUnusedAssets() { }

    public void CollectGarbage() => GC.Collect();

    /// <summary>
    /// Copies the whole entry out first, because the decoders take a byte array. "icons/Play.PNG"
    /// gives ".png" and goes to the picture decoder. Decoding errors are not handled here;
    /// LoadAsset turns them into a logged null.
    /// </summary>
    private object Decode(string location, ZipArchiveEntry entry, string name)
    {
        var extension = Path.GetExtension(entry.FullName).ToLowerInvariant();
        byte[] bytes;
        using (var stream = entry.Open())
        using (var memory = new MemoryStream())
        {
            stream.CopyTo(memory);
            bytes = memory.ToArray();
        }
        if (Array.IndexOf(PictureExtensions, extension) >= 0) return images.Decode(name, bytes);
        if (Array.IndexOf(SoundExtensions, extension) >= 0) return sounds.Decode(name, bytes, extension);
        return new TextAsset(name, bytes);
    }

    private sealed class ZipLoad(ZipBundleFacility facility, string location) : IAssetBundleLoad
    {
        private const int ChunkBytes = 64 * 1024;
        /// <summary>
        /// Written by the worker while another thread polls Progress, so both go through
        /// Interlocked: a plain 64-bit access may tear on a 32-bit runtime.
        /// </summary>
        private long read, size;
        /// <summary>
        /// Set last by the worker. The properties test it before touching error or bundle, and
        /// because it is volatile, a reader that sees true also sees those earlier writes.
        /// </summary>
        private volatile bool done;
        private string error = "";
        private IAssetBundle? bundle;

        public bool IsDone => done;
        public string Error => done ? error : "";
        public IAssetBundle? Bundle => done ? bundle : null;

        public float Progress
        {
            get
            {
                // After a failure the share stays where reading stopped: 64 KB read of 256 KB
                // keeps showing 0.25.
                if (done) return bundle != null ? 1f : ReadShare();
                return ReadShare();
            }
        }

        // Below 1 until the bundle is open: all bytes read is not yet success.
        private float ReadShare()
        {
            long total = Interlocked.Read(ref size);
            // Zero until the worker knows the length, and for an empty file; this also avoids
            // dividing by zero.
            if (total <= 0) return 0f;
            // With 1000 of 1000 bytes read the quotient is 1, so it is capped at the largest float
            // below 1. The cap also catches a nearly complete share that rounds up to 1 as a
            // float.
            return MathF.Min(MathF.BitDecrement(1f), (float)((double)Interlocked.Read(ref read) / total));
        }

        public void Start() => Task.Run(Run);

        private void Run()
        {
            try
            {
                byte[] bytes;
                using (var file = new FileStream(location, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes))
                {
                    long length = file.Length;
                    Interlocked.Exchange(ref size, length);
                    // A file too long for one array throws here, which the last catch turns into
                    // an error text.
                    bytes = new byte[length];
                    int at = 0;
                    while (at < bytes.Length)
                    {
                        // Read may return fewer bytes than asked, so the loop goes on from the
                        // count returned. A file of 150000 bytes takes at least three reads:
                        // 65536, 65536 and 18928.
                        int n = file.Read(bytes, at, Math.Min(ChunkBytes, bytes.Length - at));
                        // Zero means the file became shorter after its length was taken; without
                        // this check the loop would never end.
                        if (n == 0) throw new IOException($"the file ended after {at} of {length} bytes");
                        at += n;
                        Interlocked.Exchange(ref read, at);
                    }
                }
                // Assigned only if the constructor succeeds, so bundle stays null after any
                // failure, including bytes that are not a zip archive.
                bundle = new ZipBundle(facility, location, bytes);
            }
            catch (FileNotFoundException) { error = $"Could not load the bundle '{location}': no such file."; }
            catch (DirectoryNotFoundException) { error = $"Could not load the bundle '{location}': no such folder."; }
            catch (InvalidDataException e) { error = $"Could not load the bundle '{location}': not a zip archive ({e.Message})."; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException or OverflowException)
            {
                // Missing files and folders are IOExceptions too, so their own catches have to
                // stand before this one to keep their clearer messages.
                error = $"Could not load the bundle '{location}': {e.Message}";
            }
            finally { done = true; }
        }
    }

    private sealed class ZipBundle : IAssetBundle
    {
        private readonly ZipBundleFacility facility;
        /// <summary>
        /// Null once the bundle is closed; the methods test this before using entries, which can be
        /// opened only while their archive is.
        /// </summary>
        private ZipArchive? archive;
        private readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
        private readonly string[] names;
        /// <summary>
        /// Holds failed decodes as null as well, so a broken entry is decoded and logged once, not
        /// on each request.
        /// </summary>
        private readonly Dictionary<string, object?> loaded = new(StringComparer.Ordinal);

        public ZipBundle(ZipBundleFacility facility, string location, byte[] bytes)
        {
            this.facility = facility;
            Location = location;
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var order = new List<string>();
            foreach (var entry in archive.Entries)
            {
                // A trailing slash marks a folder entry, which has no content to load.
                if (entry.FullName.EndsWith('/')) continue;
                var name = ObjectName(entry.FullName);
                // Two files of one name (a.png and a.wav): the first is the object.
                if (entries.TryAdd(name, entry)) order.Add(name);
            }
            names = order.ToArray();
        }

        public string Location { get; }

        private static string ObjectName(string entry)
        {
            var slash = entry.LastIndexOf('/');
            var dot = entry.LastIndexOf('.');
            // The dot must lie beyond the first character of the last path part. "icons/play.png"
            // has its slash at 5 and dot at 10, giving "icons/play"; "icons/.png" has its dot at 6
            // and keeps its full name, as does "v1.2/readme".
            return dot > slash + 1 ? entry[..dot] : entry;
        }

        /// <summary>
        /// Returns a copy, so a caller changing the array cannot disturb the lookups that walk
        /// names.
        /// </summary>
        public string[] GetAllAssetNames() => names.ToArray();

        /// <summary>An object of that name, or sub-objects under it.</summary>
        public bool Contains(string name) =>
            archive != null && (entries.ContainsKey(name) || names.Any(n => n.Length > name.Length && n[name.Length] == '/' && n.StartsWith(name, StringComparison.Ordinal)));

        public object? LoadAsset(string name)
        {
            if (archive == null)
            {
                Log.Warning($"The bundle '{Location}' is closed; '{name}' was not loaded.");
                return null;
            }
            // Repeated requests share one instance, so freeing a picture's GPU copy affects every
            // holder of it.
            if (loaded.TryGetValue(name, out var known)) return known;
            if (!entries.TryGetValue(name, out var entry)) return null;
            object? value;
            try { value = facility.Decode(Location, entry, name); }
            catch (Exception e) when (e is ImageDecodeException or AudioException or InvalidDataException or IOException or ArgumentException)
            {
                Log.Error($"Could not load '{name}' from the bundle '{Location}': {e.Message}");
                value = null;
            }
            loaded[name] = value;
            return value;
        }

        public object[]? LoadAssetWithSubAssets(string name)
        {
            if (archive == null) return null;
            var found = new List<object>();
            // The object itself comes first, then its sub-objects in archive order; whatever fails
            // to decode is left out.
            if (entries.ContainsKey(name) && LoadAsset(name) is { } main) found.Add(main);
            // The slash keeps "icons2/play" from counting as a sub-object of "icons".
            var prefix = name + "/";
            foreach (var sub in names)
                if (sub.StartsWith(prefix, StringComparison.Ordinal) && LoadAsset(sub) is { } part) found.Add(part);
            return found.Count > 0 ? found.ToArray() : null;
        }

        public void Unload(bool unloadAllLoadedObjects)
        {
            // Makes a second Unload harmless.
            if (archive == null) return;
            // Has to run before the cache is cleared, as the cache is the bundle's only record of
            // what it handed out.
            if (unloadAllLoadedObjects)
                foreach (var value in loaded.Values)
                    if (value != null) facility.UnloadAsset(value);
            loaded.Clear();
            archive.Dispose();
            archive = null;
        }
    }
}
