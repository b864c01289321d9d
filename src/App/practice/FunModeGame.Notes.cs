using DrumPractice.App.Framework;

namespace DrumPractice.App.Practice;

/// <summary>
/// The fun mode's note list: every falling note of the song with its own pool clone from the
/// load on, and the show box, the at most 50 notes on screen, refilled slot by slot in score
/// order as earlier notes leave it.
/// </summary>
public partial class FunModeGame
{
    /// <summary>The numbers that fall; 50, 51 and 53 have lanes but do not fall.</summary>
    public static bool Falls(int number) => number switch
    {
        22 or 26 or 36 or 38 or 40 or 41 or 42 or 43 or 44 or 45 or 46 or 47 or 48 or 49 or 52 or 55 or 57 or 58 or 59 => true,
        _ => false,
    };

    /// <summary>Builds <see cref="Note_Dic"/> from the analysis: duplicates of one number within a tick's window dropped, the number filter applied.</summary>
    public void InitNoteList()
    {
        // Single-precision as the window always was: 0.0075 ms at 120 beats per minute.
        float window = 1_800_000f / (float)Math.Truncate(60_000_000f / Song_Info.Changed_Tempo) / 480f;
        // The notes already taken, by number, to find a duplicate without walking the whole list.
        var taken = new Dictionary<int, List<float>>();
        foreach (var note in assy.Midinotes)
        {
            var time = (float)note.Absolutetime;
            if (taken.TryGetValue(note.Number, out var times) && IsDuplicate(times, time, window)) continue;
            if (!Falls(note.Number)) continue;
            var clone = GameObjectPool.GetInstance(EnjoyNoteFun.PoolName);
            if (clone == null) continue;
            if (game_ui_obj != null) clone.Transform.SetParent(game_ui_obj.Transform);
            clone.SetActive(false);
            var falling = new EnjoyNoteFun(clone, note);
            falling.Set_Note(note.Id, note.Number, note.Barid, note.Quarterid, note.Qnum, "", 0);
            Note_Dic.Add(falling);
            if (times == null) taken[note.Number] = times = new List<float>();
            times.Add(time);
        }
    }

    /// <summary>Whether a note time lies within the window of one taken; the times are in score order, so only the last few can.</summary>
    static bool IsDuplicate(List<float> times, float time, float window)
    {
        for (int i = times.Count - 1; i >= 0; i--)
        {
            if (Math.Abs(time - times[i]) <= window) return true;
            if (time - times[i] > window) return false;
        }
        return false;
    }

    /// <summary>Puts the first 50 notes on screen.</summary>
    public void InitShowBox()
    {
        Show_Note_Box.Clear();
        for (int i = 0; i < Note_Dic.Count && i < Box_Count; i++)
        {
            if (game_ui_obj != null) Note_Dic[i].BindToParent(game_ui_obj);
            Show_Note_Box.Add(Note_Dic[i]);
            Load_Count = i + 1;
        }
    }

    /// <summary>Puts the next note of the list into a slot whose note is spent; with none left the slot keeps it.</summary>
    public void LoadDicInShowBox(int boxid)
    {
        if (Load_Count >= Note_Dic.Count) return;
        var next = Note_Dic[Load_Count];
        if (game_ui_obj != null) next.BindToParent(game_ui_obj);
        Show_Note_Box[boxid] = next;
        Load_Count += 1;
    }

    public void AaddNoteToShowBox(int boxid) => LoadDicInShowBox(boxid);
}
