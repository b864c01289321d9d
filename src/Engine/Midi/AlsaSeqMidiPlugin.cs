using static DrumPractice.Engine.Midi.AlsaNative;

namespace DrumPractice.Engine.Midi;

/// <summary>
/// Wired MIDI on Linux: one ALSA sequencer client "DrumPractice". It follows
/// the system announcements and takes input from every readable port of a
/// kernel client (USB and other hardware kits) but System and "Midi Through".
/// User clients are skipped: Debian's Bluetooth daemon makes one for every
/// BLE-MIDI kit it connects, and sound servers bridge others, so taking them
/// would deliver a Bluetooth kit's hits twice. Writable ports of those same
/// clients are the outputs. The Bluetooth daemon's client of a kit is read
/// only when the Bluetooth road asks for it (<see cref="ReadKit"/>), and its
/// notes go to that road alone. Making one opens the sequencer and throws
/// <see cref="MidiUnavailableException"/> saying what is missing.
/// </summary>
public sealed unsafe class AlsaSeqMidiPlugin : IUsbMidiPlugin, IBluetoothMidiDriver, IDisposable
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
    readonly Func<int, string?> ownerOf;
    // The Bluetooth daemon's clients being read for the Bluetooth road, by client id.
    readonly Dictionary<int, (string id, IUsbMidiConnectionListener connection, IUsbMidiInputListener input)> kitRoutes = new();
    bool announced;

    public AlsaSeqMidiPlugin() : this(null) { }

    /// <param name="takesClient">Which clients (type, id, name) count as wired kits; tests take their own user client.</param>
    /// <param name="ownerOf">The command name of a process by its id; tests name their own process as the Bluetooth daemon.</param>
    internal AlsaSeqMidiPlugin(Func<int, int, string, bool>? takesClient, Func<int, string?>? ownerOf = null)
    {
        this.takesClient = takesClient ?? IsHardwarePort;
        this.ownerOf = ownerOf ?? ProcessName;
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
            if (seq == IntPtr.Zero || this.input != null) return;
            this.connection = connection;
            this.input = input;
            StartReader();
            ScanClients();
        }
    }

    /// <summary>Follows the announcements and starts the reading thread, once; under the gate.</summary>
    void StartReader()
    {
        if (!announced)
        {
            snd_seq_connect_from(seq, inPort, SystemClient, AnnouncePort);
            announced = true;
        }
        if (reader != null) return;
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

    /// <summary>The command name of a running process (as in /proc/PID/comm); null when it cannot be read.</summary>
    internal static string? ProcessName(int pid)
    {
        if (pid <= 0) return null;
        try { return File.ReadAllText($"/proc/{pid}/comm").TrimEnd('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Every readable port of the other clients now, with the owners of user clients; under the gate.</summary>
    List<SequencerPort> ReadablePorts()
    {
        var found = new List<SequencerPort>();
        snd_seq_client_info_malloc(out var client);
        snd_seq_port_info_malloc(out var port);
        try
        {
            snd_seq_client_info_set_client(client, -1);
            while (snd_seq_query_next_client(seq, client) >= 0)
            {
                int id = snd_seq_client_info_get_client(client);
                if (id == snd_seq_client_id(seq)) continue;
                int type = snd_seq_client_info_get_type(client);
                var name = Utf8(snd_seq_client_info_get_name(client));
                var owner = type == SND_SEQ_USER_CLIENT ? ownerOf(snd_seq_client_info_get_pid(client)) : null;
                snd_seq_port_info_set_client(port, id);
                snd_seq_port_info_set_port(port, -1);
                while (snd_seq_query_next_port(seq, port) >= 0)
                    if (IsReadable(snd_seq_port_info_get_capability(port)))
                        found.Add(new SequencerPort(id, snd_seq_port_info_get_port(port), type, owner, name, Utf8(snd_seq_port_info_get_name(port))));
            }
        }
        finally
        {
            snd_seq_port_info_free(port);
            snd_seq_client_info_free(client);
        }
        return found;
    }

    public string ReadKit(string name, string address, TimeSpan wait, IUsbMidiConnectionListener connection, IUsbMidiInputListener input)
    {
        // The daemon makes the kit's client once its MIDI profile has connected, which may follow the link by a moment.
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            bool daemonSeen;
            lock (gate)
            {
                if (seq == IntPtr.Zero) throw new MidiUnavailableException("the ALSA sequencer is closed");
                var ports = ReadablePorts();
                daemonSeen = ports.Exists(p => BluetoothDaemonClients.IsDaemons(p));
                if (BluetoothDaemonClients.Find(ports, name, address) is { } kit)
                {
                    int rc = snd_seq_connect_from(seq, inPort, kit.Client, kit.Port);
                    if (rc < 0) throw new MidiUnavailableException($"the Bluetooth daemon's port {kit.Id} ({kit.PortName}) cannot be read: {Error(rc)}");
                    kitRoutes[kit.Client] = (kit.Id, connection, input);
                    StartReader();
                    Log.Info($"MIDI: reading {name} through the Bluetooth daemon's port {kit.PortName} ({kit.Id})");
                    return kit.Id;
                }
            }
            if (DateTime.UtcNow >= deadline)
                throw new MidiUnavailableException(daemonSeen
                    ? $"the Bluetooth daemon has no sequencer client named after {name} ({address})"
                    : "the Bluetooth daemon (bluetoothd) has no sequencer client: its MIDI driver is not running");
            Thread.Sleep(100);
        }
    }

    public void StopReadingKit(string id)
    {
        var parts = id.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var client) || !int.TryParse(parts[1], out var port)) return;
        lock (gate)
        {
            if (!kitRoutes.Remove(client) || seq == IntPtr.Zero) return;
            snd_seq_disconnect_from(seq, inPort, client, port);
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
                {
                    if (ownerOf(snd_seq_client_info_get_pid(client)) == BluetoothDaemonClients.DaemonName)
                        Log.Info($"MIDI: {name} ({clientId}) is the Bluetooth daemon's client for a kit: read only when that kit is linked over Bluetooth");
                    else
                        Log.Info($"MIDI: skipping {name} ({clientId}), a program's client, not a kit's");
                }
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
        // A Bluetooth kit's notes go to the Bluetooth road alone, never to the wired listener too.
        if (kitRoutes.TryGetValue(ev.SourceClient, out var route))
        {
            Deliver(ev, route.input);
            return;
        }
        if (input != null && Deliver(ev, input)) return;
        switch (ev.Type)
        {
            case SeqEvent.PortStart: if (connection != null) TakeClientPorts(ev.AddrClient, ev.AddrPort); break;
            case SeqEvent.PortExit: DropKit(ev.AddrClient, ev.AddrPort); Drop(ev.AddrClient, ev.AddrPort); break;
            case SeqEvent.ClientExit: DropKit(ev.AddrClient, -1); Drop(ev.AddrClient, -1); break;
        }
    }

    /// <summary>A Bluetooth kit's client or port went: its road hears the detach.</summary>
    void DropKit(int clientId, int portId)
    {
        if (!kitRoutes.TryGetValue(clientId, out var route)) return;
        if (portId >= 0 && route.id != clientId + ":" + portId) return;
        kitRoutes.Remove(clientId);
        route.connection.onMidiInputDeviceDetached(route.id);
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
            kitRoutes.Clear();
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
            if (!Encode(encoder, message, ev))
            {
                Log.Warning($"MIDI: not sending an incomplete message to {deviceId} ({message.Length} bytes starting {(message.Length > 0 ? message[0].ToString("X2") : "with nothing")})");
                return false;
            }
            ev[3] = SND_SEQ_QUEUE_DIRECT;
            ev[13] = (byte)outPort;
            ev[14] = client;
            ev[15] = port;
            int rc = snd_seq_event_output_direct(seq, ev);
            if (rc < 0) Log.Warning($"MIDI: sending to {deviceId} failed: {Error(rc)}");
            return rc >= 0;
        }
    }

    /// <summary>
    /// Encodes one whole MIDI message into the event at <paramref name="ev"/>; false when libasound
    /// made no complete event of it: it marks a message still waiting for bytes (an unterminated
    /// system exclusive, a note short of its velocity) with the type SND_SEQ_EVENT_NONE.
    /// </summary>
    internal static bool Encode(IntPtr encoder, ReadOnlySpan<byte> message, byte* ev)
    {
        new Span<byte>(ev, SeqEvent.Size).Clear();
        ev[0] = SeqEvent.None;
        snd_midi_event_reset_encode(encoder);
        fixed (byte* bytes = message)
            if (message.Length == 0 || snd_midi_event_encode(encoder, bytes, message.Length, ev) != message.Length) return false;
        return ev[0] != SeqEvent.None;
    }

    public void sendMidiNoteOn(string deviceId, int group, int channel, int note, int velocity) =>
        Send(deviceId, [(byte)(0x90 | (channel & 0x0F)), (byte)(note & 0x7F), (byte)(velocity & 0x7F)]);

    public void sendMidiNoteOff(string deviceId, int group, int channel, int note, int velocity) =>
        Send(deviceId, [(byte)(0x80 | (channel & 0x0F)), (byte)(note & 0x7F), (byte)(velocity & 0x7F)]);

    public void sendMidiSystemExclusive(string deviceId, int group, sbyte[] systemExclusive) =>
        Send(deviceId, Array.ConvertAll(systemExclusive, b => unchecked((byte)b)));
}
