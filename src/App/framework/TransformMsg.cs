using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>A message carrying a transform; nothing in the app sends one.</summary>
public class TransformMsg : MsgBase
{
    public Transform? value;

    public TransformMsg() { }

    public TransformMsg(ushort tmpId, Transform tmpTrans) : base(tmpId) => value = tmpTrans;
}
