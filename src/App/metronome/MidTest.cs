using System.Collections;
using System.Globalization;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using Paths = DrumPractice.App.Practice.MetronomeTemplates.Controls;

namespace DrumPractice.App.Practice;

/// <summary>A scene component with no behaviour.</summary>
public class MidTest : Component
{
}
