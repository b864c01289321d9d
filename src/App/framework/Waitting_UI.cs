/*
 * Carries download progress into two labels of the busy overlay and turns its spinner. The
 * download event's handler only stores strings; Update copies them into the labels, so the handler
 * itself touches no control.
 */
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>The busy overlay on the top layer; it stays until a page closes it.</summary>
public class Waitting_UI : QaUIPage
{
    public Waitting_UI() : base(UIType.Top, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh() => GrobalVariable.isWattting = true;
}

/// <summary>Shows the download progress under the busy overlay.</summary>
public class Waitting : Component
{
    public string percentStr = "";
    public string downloadTip = "";

    Label? percent;
    Label? tip;

    protected override void Awake()
    {
        var controls = AppTemplates.WaitingControls.Contract;
        percent = controls.Find<Label>(SceneObject, AppTemplates.WaitingControls.Percent);
        tip = controls.Find<Label>(SceneObject, AppTemplates.WaitingControls.DownloadTip);
        Delegates.DownLoadPercentEvent += OnDownLoadPercentFunction;
    }

    /// <summary>
    /// Without this the event would go on holding and calling the destroyed component.
    /// </summary>
    protected override void OnDestroy() => Delegates.DownLoadPercentEvent -= OnDownLoadPercentFunction;

    /// <summary>
    /// The parameter tip hides the label field of that name here. An end report blanks both texts,
    /// whatever else it passes.
    /// </summary>
    public void OnDownLoadPercentFunction(float tmpPercent, bool isEnd, string tip)
    {
        if (isEnd)
        {
            percentStr = "";
            downloadTip = "";
            return;
        }
        // The number is printed unscaled, with a point in every locale: 42.5 gives "42.5%".
        percentStr = tmpPercent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        downloadTip = tip;
    }

    protected override void Update()
    {
        if (percent != null) percent.Text = percentStr;
        if (tip != null) tip.Text = downloadTip;
    }
}

/// <summary>Turns its object at a steady pace: the busy overlay's spinner.</summary>
public class Spin : Component
{
    public float DegreesPerSecond = -300;

    /// <summary>
    /// The remainder keeps its sign: from 10 degrees, a 0.1 s frame gives -20. Unscaled time
    /// ignores the time scale.
    /// </summary>
    protected override void Update() =>
        Transform.LocalRotation = (Transform.LocalRotation + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
}
