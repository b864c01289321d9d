using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>A scene component that can receive bus messages.</summary>
public abstract class MonoBase : Component
{
    public abstract void ProcessEvent(MsgBase tmpMsg);
}
