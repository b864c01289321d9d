/*
 * Forwards registering and sending to UIManager's instance; while that is null, these calls do
 * nothing.
 */
using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>Base of screen components that talk over the bus.</summary>
public class UIBase : MonoBase
{
    /// <summary>
    /// RegistSelf does not fill this: OnDestroy unregisters just the ids a subclass stores here.
    /// </summary>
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
