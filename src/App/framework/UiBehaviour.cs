using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>
/// Sits on a control: registers the control by its object's name, so screens
/// find it with <see cref="UIManager.GetGameObject"/>, and wires its listeners.
/// A control of another kind than asked for is a template fault: it is logged.
/// </summary>
public class UiBehaviour : Component
{
    protected override void Awake() => UIManager.Instance?.RegistGameObject(SceneObject.Name, SceneObject);

    T? Control<T>() where T : class
    {
        var control = GetComponent<T>();
        if (control == null) Log.Warning($"{SceneObject.Name} has no {typeof(T).Name} to wire.");
        return control;
    }

    public void AddButtonListener(Action? action)
    {
        if (action != null) Control<Button>()?.OnClick.AddListener(action);
    }

    public void RemoveButtonListener(Action? action)
    {
        if (action != null) Control<Button>()?.OnClick.RemoveListener(action);
    }

    public void AddToggleListener(Action<bool>? action)
    {
        if (action != null) Control<Toggle>()?.OnValueChanged.AddListener(action);
    }

    public void RemoveToggleListener(Action<bool>? action)
    {
        if (action != null) Control<Toggle>()?.OnValueChanged.RemoveListener(action);
    }

    public void AddSlideListener(Action<float>? action)
    {
        if (action != null) Control<Slider>()?.OnValueChanged.AddListener(action);
    }

    public void RemoveSlideListener(Action<float>? action)
    {
        if (action != null) Control<Slider>()?.OnValueChanged.RemoveListener(action);
    }

    public void AddInputListener(Action<string>? action)
    {
        if (action != null) Control<InputField>()?.OnValueChanged.AddListener(action);
    }

    public void RemoveInputListener(Action<string>? action)
    {
        if (action != null) Control<InputField>()?.OnValueChanged.RemoveListener(action);
    }
}
