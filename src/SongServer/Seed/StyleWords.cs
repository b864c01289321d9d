namespace DrumPractice.SongServer.Seed;

/// <summary>
/// The demo grooves' style words in Chinese, English and Korean: a song's title carries one of
/// them, and a search finds a song by any of its styles in any of the three.
/// </summary>
public static class StyleWords
{
    public static readonly (string Zh, string En, string Ko) Groove = ("律动", "Groove", "그루브");

    static readonly Dictionary<string, (string Zh, string En, string Ko)> Words = new()
    {
        ["rock"] = ("摇滚", "Rock", "록"), ["funk"] = ("放克", "Funk", "펑크"), ["soul"] = ("灵魂乐", "Soul", "소울"),
        ["jazz"] = ("爵士", "Jazz", "재즈"), ["hiphop"] = ("嘻哈", "Hip-hop", "힙합"), ["pop"] = ("流行", "Pop", "팝"),
        ["reggae"] = ("雷鬼", "Reggae", "레게"), ["blues"] = ("布鲁斯", "Blues", "블루스"), ["latin"] = ("拉丁", "Latin", "라틴"),
        ["samba"] = ("桑巴", "Samba", "삼바"), ["bossa"] = ("波萨诺瓦", "Bossa nova", "보사노바"),
        ["afrocuban"] = ("非洲古巴", "Afro-Cuban", "아프로쿠반"), ["neworleans"] = ("新奥尔良", "New Orleans", "뉴올리언스"),
        ["songo"] = ("松戈", "Songo", "송고"), ["merengue"] = ("梅伦格", "Merengue", "메렝게"),
        ["middleeastern"] = ("中东", "Middle Eastern", "중동"), ["calypso"] = ("卡利普索", "Calypso", "칼립소"),
        ["maracatu"] = ("马拉卡图", "Maracatu", "마라카투"), ["ijexa"] = ("伊热沙", "Ijexá", "이제샤"),
        ["frevo"] = ("弗雷沃", "Frevo", "프레보"), ["baiao"] = ("巴扬", "Baião", "바이앙"),
    };

    public static bool Known(string style) => Words.ContainsKey(style);

    public static (string Zh, string En, string Ko) Of(string style) => Words[style];

    /// <summary>The search words of a groove's styles: each known style in the three languages, any other as it is.</summary>
    public static string Keywords(IEnumerable<string> styles)
    {
        var words = new List<string>();
        foreach (string style in styles)
        {
            if (Words.TryGetValue(style, out var w)) words.AddRange([style, w.Zh, w.En, w.Ko]);
            else words.Add(style);
        }
        return string.Join("\n", words.Distinct(StringComparer.Ordinal));
    }

    /// <summary>
    /// The search words of a library made before songs kept their styles: the style whose word
    /// begins the title ("摇滚 100 · 3" is a rock groove), in the three languages.
    /// </summary>
    public static string KeywordsOfTitle(string title)
    {
        string first = title.Split(' ', 2)[0];
        foreach (var (style, w) in Words)
            if (title.StartsWith(w.En + " ", StringComparison.Ordinal) || first == w.Zh || first == w.Ko)
                return Keywords([style]);
        return "";
    }
}
