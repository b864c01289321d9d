using DrumPractice.Engine;

namespace DrumPractice.App.Score;

/// <summary>The hit effect of a note head: shown on a match, it hides itself again after a moment.</summary>
public sealed class MusicSheetHitFx : Component
{
    public const float ShowSeconds = 0.3f;

    float shown;

    protected override void OnEnable() => shown = 0;

    protected override void Update()
    {
        shown += Time.DeltaTime;
        if (shown >= ShowSeconds) OnEnd();
    }

    /// <summary>Hides the effect.</summary>
    public void OnEnd() => SceneObject.SetActive(false);
}
