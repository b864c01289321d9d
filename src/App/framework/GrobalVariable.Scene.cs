using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

public static partial class GrobalVariable
{
    /// <summary>The layer canvases, set when the UI root is made.</summary>
    public static SceneObject? _FixedRoot;
    public static SceneObject? _NormalRoot;
    public static SceneObject? _PopupRoot;
    public static SceneObject? _TopRoot;

    /// <summary>Every note object the bar drawing made, in drawing order (a list, whatever the name says).</summary>
    public static List<SceneObject> MusicSheetObjDic = new();
    public static Dictionary<int, List<SceneObject>> MusicSheetRightDic = new();

    public static Sprite? _UserHead;
    /// <summary>Cover pictures loaded in this run, by song id.</summary>
    public static Dictionary<string, Texture> _SongBtnTexDic = new();

    /// <summary>How the normal layer scales: the main pages match the width, the score pages expand.</summary>
    public static void SetNormalMatchMode(ScreenMatchMode mode)
    {
        if (_NormalRoot?.GetComponent<CanvasScaler>() is { } scaler) scaler.ScreenMatchMode = mode;
    }

    /// <summary>A picture from the app's resources, or null when there is none.</summary>
    public static Sprite? Get_Sprite_From_Resources(string path) => QaUIRoot.scene?.Resources.Load<Sprite>(path);
}
