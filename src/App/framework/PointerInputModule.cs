using System.Numerics;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>
/// The UI root's input module for a desktop: pointer and keyboard. It wakes the scene's event
/// dispatcher, which routes each frame's pointer and keys to the canvases.
/// </summary>
public class PointerInputModule : Component
{
    public EventSystem? Dispatcher { get; private set; }

    protected override void Awake() => Dispatcher = EventSystem.For(Scene);
}
