using System.Numerics;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>Installs the template loader once.</summary>
public class QaUIBind : Component
{
    static bool isBind;

    internal static void ResetStatics() => isBind = false;

    public static void Bind()
    {
        if (isBind) return;
        isBind = true;
        QaUIPage.delegateSyncLoadUI = LoadByResourcePath;
    }

    /// <summary>The engine's load by resource path, in the scene pages are made in.</summary>
    public static object? LoadByResourcePath(string path) => QaUIRoot.scene?.Resources.Load(path);
}
