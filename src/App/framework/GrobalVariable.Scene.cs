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

    /// <summary>
    /// The library and settings pages, the top bar beside them and the tips over them follow the
    /// height on windows wider than 16:9, so their lists never get shorter than the reference
    /// layout; the login and consent pages keep following the width.
    /// </summary>
    public static void FollowHeightOnWideWindows(bool follow)
    {
        foreach (var layer in new[] { _NormalRoot, _PopupRoot, _TopRoot })
            if (layer?.GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWhenWider = follow ? 1 : null;
    }

    /// <summary>A picture from the app's resources, or null when there is none.</summary>
    public static Sprite? Get_Sprite_From_Resources(string path) => QaUIRoot.scene?.Resources.Load<Sprite>(path);
}
