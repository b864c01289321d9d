/*
 * Test component that turns the callbacks it receives into journal lines, so tests can compare
 * order and frame as plain strings. Tests set the properties in an initialiser before attaching
 * it, since Awake may run during the attach.
 */
namespace DrumPractice.Engine.Tests;

/// <summary>Writes "name:Callback@frame" for every lifecycle callback into a shared journal.</summary>
public class Recorder : Component
{
    public List<string>? Journal { get; set; }
    public string Label { get; set; } = "";
    public Action<Recorder>? OnUpdate { get; set; }

    private void Note(string what) => Journal?.Add($"{Label}:{what}@{FrameOf()}");

    /// <summary>
    /// Gives -1 while the object belongs to no scene.
    /// </summary>
    private int FrameOf() => SceneObject.Scene?.Time.FrameCount ?? -1;

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    /// <summary>
    /// Notes before calling the hook, so the entry exists even when the hook throws.
    /// </summary>
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}
