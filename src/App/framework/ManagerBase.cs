using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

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
