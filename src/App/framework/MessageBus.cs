using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>A scene component that can receive bus messages.</summary>
public abstract class MonoBase : Component
{
    public abstract void ProcessEvent(MsgBase tmpMsg);
}

/// <summary>One listener in an id's list.</summary>
public class EventNode(MonoBase tmpMono)
{
    public MonoBase data = tmpMono;
    public EventNode? next;
    /// <summary>Set when the node leaves its list, so a dispatch standing on it skips it but can still walk on.</summary>
    internal bool removed;
}

/// <summary>
/// Keeps, per message id, its listeners in registration order and delivers a
/// message to each of them at once on the sender's thread.
/// </summary>
public abstract class ManagerBase : MonoBase
{
    public Dictionary<ushort, EventNode> eventTree = new();

    public void RegistMsg(MonoBase mono, params ushort[] msgs)
    {
        foreach (var id in msgs) RegistMsg(id, new EventNode(mono));
    }

    public void RegistMsg(ushort id, EventNode node)
    {
        if (!eventTree.TryGetValue(id, out var first))
        {
            eventTree[id] = node;
            return;
        }
        var last = first;
        while (last.next != null) last = last.next;
        last.next = node;
    }

    public void UnRegistMsg(MonoBase mon, params ushort[] msgs)
    {
        foreach (var id in msgs) UnRegistMsg(id, mon);
    }

    /// <summary>
    /// Takes out the first node of the listener. Nodes are unlinked, never
    /// overwritten, and a removed node keeps its <c>next</c>: a dispatch that is
    /// calling that very listener still reaches the one after it.
    /// </summary>
    public void UnRegistMsg(ushort id, MonoBase node)
    {
        if (!eventTree.TryGetValue(id, out var first))
        {
            Log.Warning("Not Contain ID==" + id);
            return;
        }
        EventNode? before = null;
        for (var cur = first; cur != null; before = cur, cur = cur.next)
        {
            if (cur.data != node) continue;
            cur.removed = true;
            if (before != null) before.next = cur.next;
            else if (cur.next != null) eventTree[id] = cur.next;
            else eventTree.Remove(id);
            return;
        }
    }

    public override void ProcessEvent(MsgBase tmpMsg)
    {
        if (!eventTree.TryGetValue(tmpMsg.msgId, out var node))
        {
            Log.Warning("msg not contain msgid==" + tmpMsg.msgId);
            Log.Warning("msg manage ==" + ManagerName(tmpMsg.GetManager()));
            return;
        }
        for (; node != null; node = node.next)
        {
            if (!node.removed) node.data.ProcessEvent(tmpMsg);
        }
    }

    static string ManagerName(ManagerID id) =>
        Enum.IsDefined(id) ? id.ToString() : ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The UI range's manager (ids 3000 to 5999) and the registry of named
/// controls. Lives on the boot object for the whole run.
/// </summary>
public class UIManager : ManagerBase
{
    public static UIManager? Instance;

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

/// <summary>Base of screen components that talk over the bus.</summary>
public class UIBase : MonoBase
{
    public ushort[]? msgIds;

    public override void ProcessEvent(MsgBase tmpMsg) { }

    public void RegistSelf(MonoBase mono, params ushort[] msgs) => UIManager.Instance?.RegistMsg(mono, msgs);

    public void UnRegistSelf(MonoBase mono, params ushort[] msgs) => UIManager.Instance?.UnRegistMsg(mono, msgs);

    public void SendMsg(MsgBase msg) => UIManager.Instance?.SendMsg(msg);

    protected override void OnDestroy()
    {
        if (msgIds != null) UnRegistSelf(this, msgIds);
    }
}

/// <summary>A message carrying a transform; nothing in the app sends one.</summary>
public class TransformMsg : MsgBase
{
    public Transform? value;

    public TransformMsg() { }

    public TransformMsg(ushort tmpId, Transform tmpTrans) : base(tmpId) => value = tmpTrans;
}
