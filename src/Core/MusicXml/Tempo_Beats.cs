using System.Numerics;
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

public enum BeatsType { Head = 0, Normal = 1 }

/// <summary>One beat of the score. All beats share one <see cref="zoom"/>, reset to 1 by every new beat.</summary>
public class Tempo_Beats
{
    private static float sharedZoom = 1;

    public Tempo_Beats() => sharedZoom = 1;

    public static float zoom
    {
        get => sharedZoom;
        set => sharedZoom = value;
    }

    /// <summary>Start of the beat in seconds from the start of the score.</summary>
    public float time { get; set; }
    public BeatsType Beatstype { get; set; }
    /// <summary>Place of the beat in its measure: 0 the head, then 1, 2, and 3 for the fourth and every later beat.</summary>
    public int id { get; set; }
    public int measure_id { get; set; }
    /// <summary>Running number of the beat over the score, from 0.</summary>
    public int index { get; set; }
    public ISceneNode? audio_obj { get; set; }

    public float new_time => time * zoom;
}

/// <summary>A note with play and animation state, for a player that follows a read score.</summary>
public class Note_Sequence
{
    public int id { get; set; }
    public float time { get; set; }
    public string? noteid { get; set; }
    public DrumType drumtype { get; set; }
    public ISceneNode? obj { get; set; }
    public int measure_id { get; set; }
    public bool hited { get; set; }
    public bool missed { get; set; }
    public Vector3 pos { get; set; }
    public Vector3 target_pos { get; set; }
    public bool audio_played { get; set; }
    public bool chord { get; set; }
    public bool dontplayaudio { get; set; }
    public JianPuType jianpu { get; set; }
    public ISceneNode? jianpu_obj { get; set; }
    public Vector3 start_scale { get; set; }
    public Vector3 target_scale { get; set; }
    public float scale_scale { get; set; }
    public Bar? bar { get; set; }
}
