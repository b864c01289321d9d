using System.Numerics;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>
/// The one look of every template: a dark stage with raised rounded panels, one
/// warm accent for the action that moves the player on. Sizes are in canvas
/// units of the 1920 x 1080 reference; at 1280 x 720 they shrink by a third,
/// so body text is never below 20 px there. Panels stay under 760 units tall,
/// because a 21:9 window matched on its width leaves about 820 units of height.
/// </summary>
public static class Theme
{
    public static readonly Color Background = Hex("#121826");
    public static readonly Color Surface = Hex("#1E2536");
    public static readonly Color SurfaceRaised = Hex("#283047");
    public static readonly Color Line = Hex("#3A4460");
    public static readonly Color Accent = Hex("#FF8A3D");
    /// <summary>Dark text on the accent: white on that orange would be too faint.</summary>
    public static readonly Color OnAccent = Hex("#1B1F2A");
    public static readonly Color TextPrimary = Hex("#F3F5F9");
    public static readonly Color TextSecondary = Hex("#AAB3C5");
    public static readonly Color Link = Hex("#FFB27A");
    public static readonly Color Danger = Hex("#FF5A5F");
    public static readonly Color Scrim = new(0.02f, 0.03f, 0.06f, 0.62f);
    /// <summary>The score is printed dark on paper, so the hit tint (pure blue) and the accent marker read on it.</summary>
    public static readonly Color Paper = Hex("#F6F1E4");
    public static readonly Color Ink = Hex("#1C1E24");
    public static readonly Color InkSoft = Hex("#5B5F6B");

    public const float CornerRadius = 24;
    public const float FontTitle = 52;
    public const float FontHeading = 40;
    public const float FontBody = 32;
    public const float FontSmall = 26;
    public const float FontButton = 34;

    public const float SpaceS = 16;
    public const float SpaceM = 24;
    public const float SpaceL = 40;
    public const float SpaceXL = 64;

    public const float ButtonHeight = 96;
    public const float ButtonWidth = 340;

    public const string RoundRect = "Images/UI/RoundRect";
    public const string RoundRectOutline = "Images/UI/RoundRectOutline";
    public const string Shadow = "Images/UI/Shadow";
    public const string Spinner = "Images/UI/Spinner";
    public const string Logo = "Images/Logo";

    static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;
}
