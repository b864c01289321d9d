namespace DrumPractice.App.Framework;

/// <summary>A bus message: nothing but its 16-bit id.</summary>
public class MsgBase
{
    public ushort msgId;

    public MsgBase() { }

    public MsgBase(ushort tmpMsg) => msgId = tmpMsg;

    public MsgBase(UIEventNie tmpMsg) => msgId = (ushort)tmpMsg;

    /// <summary>The manager whose 3000-id range holds this message.</summary>
    public ManagerID GetManager() => (ManagerID)(msgId / FrameTools.MsgSpan * FrameTools.MsgSpan);
}
