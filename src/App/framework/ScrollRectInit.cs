using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>Placed on a recycling list in a template: fills its cells from item 0 when it starts.</summary>
public class ScrollRectInit : Component
{
    protected override void Start() => GetComponent<RecyclingList>()?.RefillCells(0);
}
