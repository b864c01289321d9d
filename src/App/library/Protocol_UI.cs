using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>
/// The consent page, first page of every start. Once the player has agreed it
/// passes itself over; refusing quits and stores nothing.
/// </summary>
public class Protocol_UI : QaUIPage
{
    public const string AgreementPath = "/drum/VepsoAgreement.html";
    public const string PrivacyPath = "/drum/VepsoPrivacy.html";

    public Protocol_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    static Scene Scene => QaUIRoot.scene!;

    public override void Awake(SceneObject go)
    {
        Wire(go, AccountTemplates.ConsentControls.UserAgreementBtn, () => Open(AgreementPath));
        Wire(go, AccountTemplates.ConsentControls.PrivacyPolicyBtn, () => Open(PrivacyPath));
        Wire(go, AccountTemplates.ConsentControls.YesBtn, Accept);
        Wire(go, AccountTemplates.ConsentControls.NoBtn, () => Scene.Platform.Quit());
    }

    static void Wire(SceneObject go, string path, Action action) =>
        AccountTemplates.ConsentControls.Contract.Find<Button>(go, path)?.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.Playbgm("_click", false, 1);
            action();
        });

    static void Open(string documentPath) => AccountServices.OpenDocument(documentPath);

    /// <summary>Hides the page first, so the login page it leads to is never drawn under it.</summary>
    void Accept()
    {
        Hide();
        BootCenter()?.OnStart();
        Scene.Settings.SetInt(nameof(PlayerprefsKey._OnceLogin), 1);
        Scene.Settings.Save();
    }

    public override void Refresh()
    {
        if (!Scene.Settings.Has(nameof(PlayerprefsKey._OnceLogin))) return;
        Hide();
        BootCenter()?.OnStart();
    }

    static MsgCenter? BootCenter() => Scene.MainCamera?.GetComponent<MsgCenter>();
}
