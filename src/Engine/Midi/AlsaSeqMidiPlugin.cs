using static DrumPractice.Engine.Midi.AlsaNative;

namespace DrumPractice.Engine.Midi;

/// <summary>
/// Wired MIDI on Linux: one ALSA sequencer client "DrumPractice". It follows
/// the system announcements and takes input from every readable port of a
/// kernel client (USB and other hardware kits) but System and "Midi Through".
/// User clients are skipped: Debian's Bluetooth daemon makes one for every
/// BLE-MIDI kit it connects, and sound servers bridge others, so taking them
/// would deliver a Bluetooth kit's hits twice. Writable ports of those same
/// clients are the outputs. Making one opens the sequencer and throws
/// <see cref="MidiUnavailableException"/> saying what is missing.
/// </summary>
public sealed unsafe class AlsaSeqMidiPlugin : IUsbMidiPlugin, IDisposable
{
    public const string ClientName = "DrumPractice";
    const int SystemClient = 0, AnnouncePort = 1;

    readonly object gate = new();
    IntPtr seq;
    readonly int inPort, outPort;
    IntPtr encoder;
    readonly HashSet<string> inputs = new(), outputs = new();
    readonly HashSet<int> skippedClients = new();
    Thread? reader;
    volatile bool stopping;
    int wakeRead = -1, wakeWrite = -1;
    IUsbMidiConnectionListener? connection;
    IUsbMidiInputListener? input;

    readonly Func<int, int, string, bool> takesClient;

    public AlsaSeqMidiPlugin() : this(null) { }

    /// <param name="takesClient">Which clients (type, id, name) count as kits; tests take their own user client.</param>
    internal AlsaSeqMidiPlugin(Func<int, int, string, bool>? takesClient)
    {
        this.takesClient = takesClient ?? IsHardwarePort;
        try
        {
            int rc = snd_seq_open(out seq, "default", SND_SEQ_OPEN_DUPLEX, SND_SEQ_NONBLOCK);
            if (rc < 0) throw new MidiUnavailableException(OpenProblem(rc));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new MidiUnavailableException("libasound2 is not installed (" + Library + " did not load)", e);
        }
        snd_midi_event_new(SeqEvent.MaxSysex, out encoder);
        if (!LayoutMatches(encoder))
        {
            Close();
            throw new MidiUnavailableException("this libasound lays out sequencer events differently from what the app reads");
        }
        snd_seq_set_client_name(seq, ClientName);
        inPort = snd_seq_create_simple_port(seq, ClientName + " in", CAP_WRITE | CAP_SUBS_WRITE, PORT_TYPE_MIDI_GENERIC | PORT_TYPE_APPLICATION);
        outPort = snd_seq_create_simple_port(seq, ClientName + " out", CAP_READ | CAP_SUBS_READ, PORT_TYPE_MIDI_GENERIC | PORT_TYPE_APPLICATION);
        if (inPort < 0 || outPort < 0)
        {
            var problem = Error(Math.Min(inPort, outPort));
            Close();
            throw new MidiUnavailableException("the sequencer ports could not be made: " + problem);
        }
    }

    /// <summary>The player-facing reason the sequencer did not open.</summary>
    internal static string OpenProblem(int rc) => -rc switch
    {
        2 or 19 => "no /dev/snd/seq (the snd-seq kernel module is not loaded: modprobe snd-seq)",
        1 or 13 => "no permission to open /dev/snd/seq (add the user to the audio group)",
        _ => "the ALSA sequencer did not open: " + Error(rc),
    };

    /// <summary>Encodes a known note-on and checks its fields sit where <see cref="SeqEvent.Read"/> reads them.</summary>
    internal static bool LayoutMatches(IntPtr encoder)
    {
        byte* ev = stackalloc byte[SeqEvent.Size];
        new Span<byte>(ev, SeqEvent.Size).Clear();
        byte* msg = stackalloc byte[] { 0x93, 0x26, 0x64 };
        snd_midi_event_reset_encode(encoder);
        if (snd_midi_event_encode(encoder, msg, 3, ev) != 3) return false;
        var read = SeqEvent.Read(ev);
        return read is { Type: SeqEvent.NoteOn, Channel: 3, Note: 0x26, Velocity: 0x64 };
    }

    /// <summary>Whether a client's port is a kit this layer takes, by its client and capabilities.</summary>
    internal static bool IsHardwarePort(int clientType, int client, string clientName) =>
        clientType == SND_SEQ_KERNEL_CLIENT && client != SystemClient && !clientName.StartsWith("Midi Through", StringComparison.Ordinal);

    internal static bool IsReadable(uint caps) => (caps & (CAP_READ | CAP_SUBS_READ)) == (CAP_READ | CAP_SUBS_READ) && (caps & CAP_NO_EXPORT) == 0;
    internal static bool IsWritable(uint caps) => (caps & (CAP_WRITE | CAP_SUBS_WRITE)) == (CAP_WRITE | CAP_SUBS_WRITE) && (caps & CAP_NO_EXPORT) == 0;

    public void initialize(IUsbMidiConnectionListener connection, IUsbMidiInputListener input)
    {
        lock (gate)
        {
            if (seq == IntPtr.Zero || reader != null) return;
            this.connection = connection;
            this.input = input;
            snd_seq_connect_from(seq, inPort, SystemClient, AnnouncePort);
            ScanClients();
            int* fds = stackalloc int[2];
            if (pipe(fds) == 0)
            {
                wakeRead = fds[0];
                wakeWrite = fds[1];
            }
            stopping = false;
            reader = new Thread(Read) { IsBackground = true, Name = "ALSA MIDI input" };
            reader.Start();
        }
    }

    /// <summary>Takes every port there is now; the announcements tell of later ones.</summary>
    void ScanClients()
    {
        snd_seq_client_info_malloc(out var client);
        try
        {
            snd_seq_client_info_set_client(client, -1);
            while (snd_seq_query_next_client(seq, client) >= 0)
                TakeClientPorts(snd_seq_client_info_get_client(client), -1);
        }
        finally { snd_seq_client_info_free(client); }
    }

    /// <summary>Takes one port of a client, or all its ports when <paramref name="onlyPort"/> is −1.</summary>
    void TakeClientPorts(int clientId, int onlyPort)
    {
        if (clientId == snd_seq_client_id(seq)) return;
        snd_seq_client_info_malloc(out var client);
        snd_seq_port_info_malloc(out var port);
        try
        {
            if (snd_seq_get_any_client_info(seq, clientId, client) < 0) return;
            var name = Utf8(snd_seq_client_info_get_name(client));
            int type = snd_seq_client_info_get_type(client);
            if (!takesClient(type, clientId, name))
            {
                if (type == SND_SEQ_USER_CLIENT && clientId != SystemClient && skippedClients.Add(clientId))
                    Log.Info($"MIDI: skipping {name} ({clientId}), a program's client, not a kit's");
                return;
            }
            if (onlyPort >= 0)
            {
                if (snd_seq_get_any_port_info(seq, clientId, onlyPort, port) >= 0) TakePort(clientId, port);
                return;
            }
            snd_seq_port_info_set_client(port, clientId);
            snd_seq_port_info_set_port(port, -1);
            while (snd_seq_query_next_port(seq, port) >= 0) TakePort(clientId, port);
        }
        finally
        {
            snd_seq_port_info_free(port);
            snd_seq_client_info_free(client);
        }
    }

    void TakePort(int clientId, IntPtr port)
    {
        int portId = snd_seq_port_info_get_port(port);
        uint caps = snd_seq_port_info_get_capability(port);
        var id = clientId + ":" + portId;
        if (IsReadable(caps) && !inputs.Contains(id))
        {
            int rc = snd_seq_connect_from(seq, inPort, clientId, portId);
            if (rc < 0) Log.Warning($"MIDI: cannot read from {id}: {Error(rc)}");
            else
            {
                inputs.Add(id);
                Log.Info($"MIDI: reading {Utf8(snd_seq_port_info_get_name(port))} ({id})");
                connection?.onMidiInputDeviceAttached(id);
            }
        }
        if (IsWritable(caps) && outputs.Add(id)) connection?.onMidiOutputDeviceAttached(id);
    }

    void Drop(int clientId, int portId)
    {
        var prefix = clientId + ":";
        foreach (var id in inputs.Where(i => portId < 0 ? i.StartsWith(prefix, StringComparison.Ordinal) : i == prefix + portId).ToList())
        {
            inputs.Remove(id);
            connection?.onMidiInputDeviceDetached(id);
        }
        foreach (var id in outputs.Where(o => portId < 0 ? o.StartsWith(prefix, StringComparison.Ordinal) : o == prefix + portId).ToList())
        {
            outputs.Remove(id);
            connection?.onMidiOutputDeviceDetached(id);
        }
    }

    void Read()
    {
        int count;
        lock (gate) count = snd_seq_poll_descriptors_count(seq, POLLIN);
        var fds = new PollFd[count + 1];
        fixed (PollFd* p = fds)
        {
            lock (gate) snd_seq_poll_descriptors(seq, p, (uint)count, POLLIN);
            p[count] = new PollFd { fd = wakeRead, events = POLLIN };
            while (!stopping)
            {
                for (int i = 0; i <= count; i++) p[i].revents = 0;
                int ready = poll(p, (nuint)(count + 1), wakeRead >= 0 ? -1 : 200);
                if (stopping) return;
                if (ready <= 0) continue;
                lock (gate)
                {
                    if (stopping || seq == IntPtr.Zero) return;
                    while (snd_seq_event_input(seq, out var ev) >= 0 && ev != IntPtr.Zero)
                        Handle(SeqEvent.Read((byte*)ev));
                }
            }
        }
    }

    /// <summary>One event from the sequencer, on the reader's thread.</summary>
    void Handle(in SeqEvent ev)
    {
        if (input != null && Deliver(ev, input)) return;
        switch (ev.Type)
        {
            case SeqEvent.PortStart: TakeClientPorts(ev.AddrClient, ev.AddrPort); break;
            case SeqEvent.PortExit: Drop(ev.AddrClient, ev.AddrPort); break;
            case SeqEvent.ClientExit: Drop(ev.AddrClient, -1); break;
        }
    }

    /// <summary>Hands a note or system exclusive event to the listener; false for any other event.</summary>
    internal static bool Deliver(in SeqEvent ev, IUsbMidiInputListener input)
    {
        switch (ev.Type)
        {
            case SeqEvent.NoteOn: input.onMidiNoteOn(ev.Sender, 0, ev.Channel, ev.Note, ev.Velocity); return true;
            case SeqEvent.NoteOff: input.onMidiNoteOff(ev.Sender, 0, ev.Channel, ev.Note, ev.Velocity); return true;
            case SeqEvent.Sysex:
                if (ev.Bytes != null) input.onMidiSystemExclusive(ev.Sender, 0, ev.Bytes);
                return true;
            default: return false;
        }
    }

    public void terminate()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            running = reader;
            reader = null;
            if (wakeWrite >= 0)
            {
                byte one = 1;
                write(wakeWrite, &one, 1);
            }
        }
        running?.Join();
        lock (gate)
        {
            connection = null;
            input = null;
            Close();
        }
    }

    public void Dispose() => terminate();

    void Close()
    {
        if (wakeRead >= 0) close(wakeRead);
        if (wakeWrite >= 0) close(wakeWrite);
        wakeRead = wakeWrite = -1;
        if (encoder != IntPtr.Zero) snd_midi_event_free(encoder);
        encoder = IntPtr.Zero;
        if (seq != IntPtr.Zero) snd_seq_close(seq);
        seq = IntPtr.Zero;
    }

    // ---- output ----

    /// <summary>The output ports there are now, in client and port order, as ("client:port", name).</summary>
    public IReadOnlyList<(string id, string name)> OutputPorts()
    {
        var found = new List<(int client, int port, string name)>();
        lock (gate)
        {
            if (seq == IntPtr.Zero) return [];
            snd_seq_client_info_malloc(out var client);
            snd_seq_port_info_malloc(out var port);
            try
            {
                snd_seq_client_info_set_client(client, -1);
                while (snd_seq_query_next_client(seq, client) >= 0)
                {
                    int id = snd_seq_client_info_get_client(client);
                    if (id == snd_seq_client_id(seq) || !takesClient(snd_seq_client_info_get_type(client), id, Utf8(snd_seq_client_info_get_name(client)))) continue;
                    snd_seq_port_info_set_client(port, id);
                    snd_seq_port_info_set_port(port, -1);
                    while (snd_seq_query_next_port(seq, port) >= 0)
                        if (IsWritable(snd_seq_port_info_get_capability(port)))
                            found.Add((id, snd_seq_port_info_get_port(port), Utf8(snd_seq_port_info_get_name(port))));
                }
            }
            finally
            {
                snd_seq_port_info_free(port);
                snd_seq_client_info_free(client);
            }
        }
        return found.OrderBy(f => f.client).ThenBy(f => f.port).Select(f => (f.client + ":" + f.port, f.name)).ToList();
    }

    /// <summary>Sends MIDI bytes (one message) straight to a port "client:port"; false when it cannot be sent.</summary>
    public bool Send(string deviceId, ReadOnlySpan<byte> message)
    {
        var parts = deviceId.Split(':');
        if (parts.Length != 2 || !byte.TryParse(parts[0], out var client) || !byte.TryParse(parts[1], out var port)) return false;
        byte* ev = stackalloc byte[SeqEvent.Size];
        lock (gate)
        {
            if (seq == IntPtr.Zero) return false;
            new Span<byte>(ev, SeqEvent.Size).Clear();
            snd_midi_event_reset_encode(encoder);
            fixed (byte* bytes = message)
                if (snd_midi_event_encode(encoder, bytes, message.Length, ev) != message.Length || ev[0] == 0) return false;
            ev[3] = SND_SEQ_QUEUE_DIRECT;
            ev[13] = (byte)outPort;
            ev[14] = client;
            ev[15] = port;
            int rc = snd_seq_event_output_direct(seq, ev);
            if (rc < 0) Log.Warning($"MIDI: sending to {deviceId} failed: {Error(rc)}");
            return rc >= 0;
        }
    }

    public void sendMidiNoteOn(string deviceId, int group, int channel, int note, int velocity) =>
        Send(deviceId, [(byte)(0x90 | (channel & 0x0F)), (byte)(note & 0x7F), (byte)(velocity & 0x7F)]);

    public void sendMidiNoteOff(string deviceId, int group, int channel, int note, int velocity) =>
        Send(deviceId, [(byte)(0x80 | (channel & 0x0F)), (byte)(note & 0x7F), (byte)(velocity & 0x7F)]);

    public void sendMidiSystemExclusive(string deviceId, int group, sbyte[] systemExclusive) =>
        Send(deviceId, Array.ConvertAll(systemExclusive, b => unchecked((byte)b)));
}
