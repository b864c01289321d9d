using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Library;

/// <summary>
/// What the account pages share: the key homes of the stored login, the legal documents and
/// the sign-in clients of other providers.
/// </summary>
public static class AccountServices
{
    static LoginKeyStores? keys;

    /// <summary>
    /// The key homes: the session bus's Secret Service and the key file under the app's data
    /// folder. Made on first use; tests set their own.
    /// </summary>
    public static LoginKeyStores Keys
    {
        get => keys ??= new LoginKeyStores(
            new SecretServiceKeyStore(promptTimeout: TimeSpan.FromSeconds(PromptSeconds())),
            new FileKeyStore(QaUIRoot.scene?.Platform.DataFolder ?? new Platform().DataFolder));
        set => keys = value;
    }

    /// <summary>The longest a keyring prompt is waited for, the setting "KeyringPromptSeconds" (60 when unset).</summary>
    static double PromptSeconds() =>
        double.TryParse(AppConfig.Get("KeyringPromptSeconds"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60;

    /// <summary>The Google sign-in client the login page makes; the desktop has none.</summary>
    public static Func<IGoogleSignIn> GoogleSignIn { get; set; } = () => new DesktopGoogleSignIn();

    /// <summary>Key homes made afresh on next use, and the desktop's sign-in client.</summary>
    internal static void ResetStatics()
    {
        keys = null;
        GoogleSignIn = () => new DesktopGoogleSignIn();
    }

    /// <summary>
    /// Opens a legal document of the document server in the browser; when that fails the
    /// message box shows its address so the player can open it by hand.
    /// </summary>
    public static void OpenDocument(string documentPath)
    {
        var url = AppConfig.GetAddress(AppConfig.DocumentBaseAddress) + documentPath;
        var opening = QaUIRoot.scene?.Platform.OpenUrlAsync(url) ?? Task.FromResult(false);
        if (MsgCenter.Instence is Component host) host.StartRoutine(ShowAddressUnlessOpened(opening, url));
        else if (opening.IsCompletedSuccessfully && !opening.Result) ShowAddress(url);
    }

    /// <summary>Waits, frame by frame, for the browser's start to end; when it failed the address is shown to copy.</summary>
    static IEnumerator ShowAddressUnlessOpened(Task<bool> opening, string url)
    {
        yield return new WaitUntil(() => opening.IsCompleted);
        if (!opening.IsCompletedSuccessfully || !opening.Result) ShowAddress(url);
    }

    static void ShowAddress(string url) =>
        QaUIPage.ShowPage<Tip_UI>(Language.Pick("无法打开浏览器，请访问：\n", "The browser could not be opened. The document is at:\n",
            "브라우저를 열 수 없습니다. 문서 주소:\n") + url);

    /// <summary>The device's language in the three the tips come in: Korean, English, and Chinese for every other.</summary>
    public static string ByDevice(string chinese, string english, string korean) => Language.System switch
    {
        SystemLanguage.Korean => korean,
        SystemLanguage.English => english,
        _ => chinese,
    };

    /// <summary>Saves the stored settings now, for the keys that must not wait for the quit.</summary>
    public static void SaveSettings() => QaUIRoot.scene?.Settings.Save();
}

/// <summary>Sign-in with a Google account: the calls the login page's client offers.</summary>
public interface IGoogleSignIn
{
    /// <summary>Signs in afresh; <paramref name="done"/> gets success and the user's name, or failure and the error text.</summary>
    void SignIn(Action<bool, string> done);

    /// <summary>Signs out and revokes the app's access.</summary>
    void SignOut();

    /// <summary>The access and identity tokens, the identity token's signature checked against the client id; null when not signed in.</summary>
    (string accessToken, string idToken)? GetTokens();
}

/// <summary>The desktop has no Google sign-in: every sign-in ends at once with that error.</summary>
public sealed class DesktopGoogleSignIn : IGoogleSignIn
{
    public const string Unavailable = "Google sign-in is not available on this platform";

    public void SignIn(Action<bool, string> done) => done(false, Unavailable);

    public void SignOut() => Log.Info("Not signed in");

    public (string accessToken, string idToken)? GetTokens() => null;
}

/// <summary>The account pages' controls: registered under the names the pages look them up by, wired through their <see cref="UiBehaviour"/>.</summary>
internal static class PageControls
{
    /// <summary>Registers each child of <paramref name="root"/> under its name; a child the template lacks is logged.</summary>
    public static void Register(SceneObject root, ControlList list, (string name, string child)[] controls)
    {
        foreach (var (name, child) in controls)
            if (list.Find(root, child) is { } control) UIManager.Instance?.RegistGameObject(name, control);
    }

    public static UiBehaviour? Wiring(string name)
    {
        var control = UIManager.Instance?.GetGameObject(name);
        return control?.GetComponent<UiBehaviour>() ?? control?.AddComponent<UiBehaviour>();
    }

    /// <summary>A button that plays the click before its action.</summary>
    public static void Button(string name, Action action) => Wiring(name)?.AddButtonListener(() =>
    {
        AudioManager.Instance?.Playbgm("_click", false, 1);
        action();
    });
}
