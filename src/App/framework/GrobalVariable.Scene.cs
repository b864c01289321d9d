using DrumPractice.Engine;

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
}
