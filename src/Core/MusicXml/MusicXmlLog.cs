namespace DrumPractice.MusicXml;

public enum MusicXmlLogLevel { Debug, Warning }

/// <summary>Where the reader's diagnostic lines and warnings go; the app points it at its log. Nothing is written while unset.</summary>
public static class MusicXmlLog
{
    public static Action<MusicXmlLogLevel, string>? Sink { get; set; }

    internal static void Debug(string message) => Sink?.Invoke(MusicXmlLogLevel.Debug, message);

    internal static void Warning(string message) => Sink?.Invoke(MusicXmlLogLevel.Warning, message);
}
