using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

public static partial class GrobalVariable
{
    /// <summary>How the normal layer scales: the main pages match the width, the score pages expand.</summary>
    public static void SetNormalMatchMode(ScreenMatchMode mode)
    {
        if (_NormalRoot?.GetComponent<CanvasScaler>() is { } scaler) scaler.ScreenMatchMode = mode;
    }

    /// <summary>A picture from the app's resources, or null when there is none.</summary>
    public static Sprite? Get_Sprite_From_Resources(string path) => QaUIRoot.scene?.Resources.Load<Sprite>(path);
}
