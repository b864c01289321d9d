namespace DrumPractice.MusicXml.Domain;

// The values of these enumerations are the MusicXML words with underscores for hyphens;
// a leading underscore marks a word that is a C# keyword or starts with a digit.

public enum Justify { left = 0, center = 1, right = 2 }

#pragma warning disable CS8981 // the name is the one the score records use
public enum valign { top = 0, middle = 1, bottom = 2, baseline = 3 }
#pragma warning restore CS8981

public enum SlurType { start = 0, stop = 1, _continue = 2 }

public enum Tuplet_Type { start = 0, stop = 1 }

public enum Yes_No { yes = 0, no = 1 }

public enum placementType { above = 0, below = 1 }

public enum Tremolo_type_data_type { start = 0, stop = 1, single = 2, unmeasured = 3 }

public enum GlissandoType { start = 0, stop = 1 }

public enum Partgrouptype { start = 0, stop = 1 }

public enum StemType { none = 0, down = 1, up = 2, _double = 3 }

public enum beam_value_data_type { backward_hook = 0, begin = 1, _continue = 2, end = 3, forward_hook = 4 }

public enum step_data_type { A = 0, B = 1, C = 2, D = 3, E = 4, F = 5, G = 6 }

public enum Notetype
{
    maxima = 0, _long = 1, breve = 2, whole = 3, half = 4, quarter = 5, eighth = 6,
    _16th = 7, _32nd = 8, _64th = 9, _128th = 10, _256th = 11, _512th = 12, _1024th = 13,
}

public enum Articulations
{
    null_null = 0, accent = 1, strong_accent = 2, staccato = 3, tenuto = 4, detached_legato = 5,
    staccatissimo = 6, spiccato = 7, scoop = 8, plop = 9, doit = 10, falloff = 11, breath_mark = 12,
    caesura = 13, stress = 14, unstress = 15, soft_accent = 16, other_articulation = 17,
}

/// <summary>
/// A numbered-notation degree with its octave: seven degrees (do re mi fa so la qi for C D E F G A B)
/// through the octaves 3 to 6, valued 7 × (octave − 3) + degree.
/// </summary>
public enum JianPuType
{
    _d_do = 0, _r_re = 1, _m_mi = 2, _f_fa = 3, _s_so = 4, _l_la = 5, _q_qi = 6,
    _do = 7, _re = 8, _mi = 9, _fa = 10, _so = 11, _la = 12, _qi = 13,
    _do_do = 14, _re_re = 15, _mi_mi = 16, _fa_fa = 17, _so_so = 18, _la_la = 19, _qi_qi = 20,
    _do_do_do = 21, _re_re_re = 22, _mi_mi_mi = 23, _fa_fa_fa = 24, _so_so_so = 25, _la_la_la = 26, _qi_qi_qi = 27,
}

public enum Accidental_data_type
{
    sharp, natural, flat, double_sharp, sharp_sharp, flat_flat, natural_sharp, natural_flat,
    quarter_flat, quarter_sharp, three_quarters_flat, three_quarters_sharp, sharp_down, sharp_up,
    natural_down, natural_up, flat_down, flat_up, double_sharp_down, double_sharp_up, flat_flat_down,
    flat_flat_up, arrow_down, arrow_up, triple_sharp, triple_flat, slash_quarter_sharp, slash_sharp,
    slash_flat, double_slash_flat, sharp_1, sharp_2, sharp_3, sharp_5, flat_1, flat_2, flat_3, flat_4,
    sori, koron, other,
}
