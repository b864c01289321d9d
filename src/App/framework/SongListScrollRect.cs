using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>Every recycling list carries one; the lists call it at the end of a drag.</summary>
public class SongListScrollRect : Component
{
    public SceneObject? ParentObj;
    public string UpdateType = "";

    public void OnEndDrag() { }
}
