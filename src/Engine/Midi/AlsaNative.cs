/*
 * Binds the libasound sequencer calls, and the few libc calls, that AlsaSeqMidiPlugin builds wired
 * MIDI on. The plugin opens a sequencer handle, makes its ports, walks clients and ports through
 * info objects, and subscribes to those it wants. Its reader thread sleeps in poll on the
 * sequencer's descriptors plus a wake pipe, then drains events; output runs through an encoder
 * that turns MIDI bytes into an event. Info objects, the encoder and the handle are native memory,
 * so each needs its matching free or close call. Most int results are negative on failure, and
 * Error turns such a code into text.
 */
using System.Runtime.InteropServices;

namespace DrumPractice.Engine.Midi;

/// <summary>The ALSA sequencer calls the wired MIDI layer makes, from Debian's libasound2.</summary>
internal static unsafe partial class AlsaNative
{
    public const string Library = "libasound.so.2";

    public const int SND_SEQ_OPEN_DUPLEX = 3;
    /// <summary>
    /// The reader drains events while holding the plugin's gate, so input must return a negative
    /// code when empty; a blocking handle would hold the gate while waiting.
    /// </summary>
    public const int SND_SEQ_NONBLOCK = 1;
    /// <summary>
    /// A port is usable only with both the plain and the SUBS bit and without NO_EXPORT: for
    /// reading, 1 + 32 = 33 passes, 1 alone fails, and 33 + 128 = 161 fails.
    /// </summary>
    public const uint CAP_READ = 1 << 0, CAP_WRITE = 1 << 1, CAP_SUBS_READ = 1 << 5, CAP_SUBS_WRITE = 1 << 6, CAP_NO_EXPORT = 1 << 7;
    public const uint PORT_TYPE_MIDI_GENERIC = 1 << 1, PORT_TYPE_APPLICATION = 1 << 20;
    public const int SND_SEQ_USER_CLIENT = 1, SND_SEQ_KERNEL_CLIENT = 2;
    public const byte SND_SEQ_QUEUE_DIRECT = 253;
    public const short POLLIN = 1;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_seq_open(out IntPtr handle, string name, int streams, int mode);
    [LibraryImport(Library)] public static partial int snd_seq_close(IntPtr seq);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_seq_set_client_name(IntPtr seq, string name);
    [LibraryImport(Library)] public static partial int snd_seq_client_id(IntPtr seq);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_seq_create_simple_port(IntPtr seq, string name, uint caps, uint type);
    [LibraryImport(Library)] public static partial int snd_seq_connect_from(IntPtr seq, int myPort, int srcClient, int srcPort);
    [LibraryImport(Library)] public static partial int snd_seq_connect_to(IntPtr seq, int myPort, int destClient, int destPort);
    [LibraryImport(Library)] public static partial int snd_seq_disconnect_to(IntPtr seq, int myPort, int destClient, int destPort);
    [LibraryImport(Library)] public static partial int snd_seq_disconnect_from(IntPtr seq, int myPort, int srcClient, int srcPort);

    [LibraryImport(Library)] public static partial int snd_seq_client_info_malloc(out IntPtr info);
    [LibraryImport(Library)] public static partial void snd_seq_client_info_free(IntPtr info);
    [LibraryImport(Library)] public static partial void snd_seq_client_info_set_client(IntPtr info, int client);
    [LibraryImport(Library)] public static partial int snd_seq_client_info_get_client(IntPtr info);
    [LibraryImport(Library)] public static partial int snd_seq_client_info_get_type(IntPtr info);
    [LibraryImport(Library)] public static partial IntPtr snd_seq_client_info_get_name(IntPtr info);
    [LibraryImport(Library)] public static partial int snd_seq_client_info_get_pid(IntPtr info);
    /// <summary>
    /// Advances to the client after the id held in info and overwrites info with it. Setting the id
    /// to -1 first starts the walk at client 0; a negative result ends it.
    /// </summary>
    [LibraryImport(Library)] public static partial int snd_seq_query_next_client(IntPtr seq, IntPtr info);
    [LibraryImport(Library)] public static partial int snd_seq_get_any_client_info(IntPtr seq, int client, IntPtr info);

    [LibraryImport(Library)] public static partial int snd_seq_port_info_malloc(out IntPtr info);
    [LibraryImport(Library)] public static partial void snd_seq_port_info_free(IntPtr info);
    [LibraryImport(Library)] public static partial void snd_seq_port_info_set_client(IntPtr info, int client);
    [LibraryImport(Library)] public static partial void snd_seq_port_info_set_port(IntPtr info, int port);
    [LibraryImport(Library)] public static partial int snd_seq_port_info_get_port(IntPtr info);
    [LibraryImport(Library)] public static partial uint snd_seq_port_info_get_capability(IntPtr info);
    [LibraryImport(Library)] public static partial IntPtr snd_seq_port_info_get_name(IntPtr info);
    [LibraryImport(Library)] public static partial int snd_seq_query_next_port(IntPtr seq, IntPtr info);
    [LibraryImport(Library)] public static partial int snd_seq_get_any_port_info(IntPtr seq, int client, int port, IntPtr info);

    [LibraryImport(Library)] public static partial int snd_seq_poll_descriptors_count(IntPtr seq, short events);
    [LibraryImport(Library)] public static partial int snd_seq_poll_descriptors(IntPtr seq, PollFd* fds, uint space, short events);
    /// <summary>
    /// The event lies in the library's own buffer, so it must be read before the next call.
    /// </summary>
    [LibraryImport(Library)] public static partial int snd_seq_event_input(IntPtr seq, out IntPtr ev);
    [LibraryImport(Library)] public static partial int snd_seq_event_output_direct(IntPtr seq, byte* ev);
    [LibraryImport(Library)] public static partial IntPtr snd_strerror(int error);

    [LibraryImport(Library)] public static partial int snd_midi_event_new(nuint bufferSize, out IntPtr encoder);
    [LibraryImport(Library)] public static partial void snd_midi_event_free(IntPtr encoder);
    [LibraryImport(Library)] public static partial void snd_midi_event_reset_encode(IntPtr encoder);
    /// <summary>
    /// Returns the bytes consumed, which does not prove a whole event: the event's type must also
    /// be checked.
    /// </summary>
    [LibraryImport(Library)] public static partial nint snd_midi_event_encode(IntPtr encoder, byte* bytes, nint count, byte* ev);

    /// <summary>
    /// Must match C's pollfd, 4 + 2 + 2 = 8 bytes in this order, because poll walks a pinned array
    /// of them.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    /// <summary>
    /// A timeout of -1 waits until a descriptor is ready, which is why stopping writes a byte to
    /// the wake pipe.
    /// </summary>
    [LibraryImport("libc.so.6", SetLastError = true)] public static partial int poll(PollFd* fds, nuint count, int timeout);
    [LibraryImport("libc.so.6", SetLastError = true)] public static partial int pipe(int* fds);
    [LibraryImport("libc.so.6", SetLastError = true)] public static partial nint write(int fd, byte* buffer, nuint count);
    [LibraryImport("libc.so.6", SetLastError = true)] public static partial int close(int fd);

    public static string Error(int code) => Marshal.PtrToStringUTF8(snd_strerror(code)) ?? ("error " + code);
    /// <summary>
    /// Copies the text, so the result outlives the info object that owns the pointer; a null
    /// pointer gives an empty string.
    /// </summary>
    public static string Utf8(IntPtr utf8) => Marshal.PtrToStringUTF8(utf8) ?? "";
}
