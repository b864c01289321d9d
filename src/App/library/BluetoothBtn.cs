/*
 * Ties one list entry to a kit record: OnInit binds the record, each frame's Update copies the
 * receiver's link state into it and redraws, and a tap hands the record to the BluetoothReceiver.
 */
using System.Collections;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>One kit in the settings page's list; a tap links it.</summary>
public class BluetoothBtn : Component
{
    public BlueToothDevice? _blueToothDevice;
    Image? img;

    /// <summary>Whether the entry shows the linked picture.</summary>
    public bool Linked { get; private set; }

    public void OnInit(BlueToothDevice record)
    {
        _blueToothDevice = record;
        if (SceneObject.Find("Mark/Name")?.GetComponent<Label>() is { } name) name.Text = record.name;
        img = SceneObject.Find("img")?.GetComponent<Image>();
        Show();
    }

    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    protected override void Update()
    {
        if (_blueToothDevice == null) return;
        // Kits are matched by name alone; an entry whose name differs from the receiver's current
        // device keeps the flag its record already holds.
        if (BluetoothReceiver.Blue_Device.name == _blueToothDevice.name) _blueToothDevice.is_link = BluetoothReceiver.Blue_Device.is_link;
        Show();
    }

    void Show()
    {
        // Without the "img" child this returns before Linked is set, so Linked then stays false
        // whatever the record says.
        if (img == null || _blueToothDevice == null) return;
        Linked = _blueToothDevice.is_link;
        img.Sprite = GrobalVariable.Get_Sprite_From_Resources(_blueToothDevice.is_link ? "Images/Main/link_on" : "Images/Main/link_off");
        img.Color = _blueToothDevice.is_link ? Theme.Accent : Theme.TextSecondary;
    }

    void OnClick()
    {
        if (_blueToothDevice == null) return;
        Log.Info("dianji==" + nameof(BlueToothDevice) + "==" + _blueToothDevice.name);
        AudioManager.Instance?.Playbgm("_click", false, 1);
        // The tap changes no picture itself; Show redraws once is_link changes on the record.
        MsgCenter.Instence?.GetComponent<BluetoothReceiver>()?.AddPeripheral(_blueToothDevice);
    }
}
