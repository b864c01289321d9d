namespace DrumPractice.Engine.Audio;

/// <summary>The app's sound: one backend, one mixer of voices and streams, clips by path.</summary>
public sealed class AudioSystem : IDisposable
{
    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
        Backend.Connect(Mixer);
    }

    public IAudioBackend Backend { get; }
    public AudioMixer Mixer { get; } = new();

    /// <summary>Reads and decodes a WAV, OGG or MP3 file; a missing or broken file throws an <see cref="AudioException"/> naming it.</summary>
    public AudioClip LoadClip(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            throw new AudioException($"sound file {path} could not be read: {e.Message}", e);
        }
        return LoadClip(Path.GetFileName(path), data, Path.GetExtension(path));
    }

    public AudioClip LoadClip(string name, byte[] data, string extension) => Backend.Decoder.Decode(name, data, extension);

    public AudioSource CreateSource() => Mixer.CreateSource();

    public IMusicStream OpenMusic(string path) => Backend.OpenMusic(path);

    public void Update(float deltaTime) => Backend.Update(deltaTime);

    public void Dispose() => Backend.Dispose();
}
