using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>
/// The UI range's manager (ids 3000 to 5999) and the registry of named
/// controls. Lives on the boot object for the whole run.
/// </summary>
public class UIManager : ManagerBase
{
    public static UIManager? Instance;

    internal static void ResetStatics() => Instance = null;

    public Dictionary<string, SceneObject> sonMembers = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SendMsg(MsgBase msg)
    {
        if (msg.msgId >= 3000 && msg.msgId < 6000) ProcessEvent(msg);
        else MsgCenter.Instence?.SendToMsg(msg);
    }

    /// <summary>The first control registered under a name wins; later ones are ignored.</summary>
    public void RegistGameObject(string name, SceneObject obj) => sonMembers.TryAdd(name, obj);

    public SceneObject? GetGameObject(string name) => sonMembers.GetValueOrDefault(name);

    public void UnRegistGameObject(string name) => sonMembers.Remove(name);
}
