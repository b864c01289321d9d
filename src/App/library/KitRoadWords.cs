/*
 * Turns the Bluetooth route of a kit and the reason it cannot be read into short texts for
 * display. Both methods are pure switches that hand Language.Pick the Chinese, English and Korean
 * wording in that order, and neither keeps state.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;

namespace DrumPractice.App.Library;

/// <summary>What the settings page says of the kit's road and of a kit that cannot be read, in the player's language.</summary>
public static class KitRoadWords
{
    /// <summary>
    /// The text is picked at the call, so a language change shows after the next call. A road with
    /// no wording here gives an empty string, not null.
    /// </summary>
    public static string Road(BluetoothRoad road) => road switch
    {
        BluetoothRoad.Gatt => Language.Pick("通过蓝牙 MIDI 直接读取", "Read over Bluetooth MIDI", "블루투스 MIDI로 직접 연결"),
        BluetoothRoad.SystemDriver => Language.Pick("通过系统的蓝牙 MIDI 驱动读取", "Via the system's Bluetooth MIDI driver", "시스템 블루투스 MIDI 드라이버로 연결"),
        _ => "",
    };

    /// <summary>
    /// A problem without its own arm falls to the empty string, so a newly added KitProblem value
    /// shows no message until it gets one here.
    /// </summary>
    public static string Problem(KitProblem problem) => problem switch
    {
        KitProblem.NoMidiData => Language.Pick(
            "这台设备不发送 MIDI 数据，不能当作鼓使用",
            "This device sends no MIDI data, so it cannot be used as a drum kit",
            "이 기기는 MIDI 데이터를 보내지 않아 드럼으로 쓸 수 없습니다"),
        KitProblem.SystemMidiUnavailable => Language.Pick(
            "这套鼓由系统的蓝牙 MIDI 驱动接管，但本机的 MIDI 无法打开",
            "The system's Bluetooth MIDI driver has this kit, but this computer's MIDI cannot be opened",
            "시스템 블루투스 MIDI 드라이버가 이 키트를 맡고 있지만 이 컴퓨터의 MIDI를 열 수 없습니다"),
        KitProblem.NoDriverClient => Language.Pick(
            "这套鼓由系统的蓝牙 MIDI 驱动接管，但驱动没有提供它的 MIDI；请重新连接这套鼓再试",
            "The system's Bluetooth MIDI driver has this kit but did not offer its MIDI; reconnect the kit and try again",
            "시스템 블루투스 MIDI 드라이버가 이 키트를 맡았지만 MIDI를 내주지 않았습니다. 키트를 다시 연결해 보세요"),
        _ => "",
    };
}
