using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.Bluetooth;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Input;

/// <summary>The settings page in a real window with a kit linked through the system's MIDI driver, and with one that cannot be read.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class KitRoadWindowTests
{
    const string Kit = "C8:2E:47:01:02:03";

    [Theory]
    [InlineData("en-GB", true)]
    [InlineData("zh-CN", true)]
    [InlineData("ko-KR", false)]
    public async Task The_settings_page_says_the_kits_road_or_why_it_cannot_be_read(string culture, bool driverHasClient)
    {
        if (!DisplayCheck.HasDisplay()) throw new InvalidOperationException("window tests need a display (run them under xvfb-run -a)");
        Directory.CreateDirectory(AppWindowTests.ShotFolder);
        using var bus = new PrivateBus();
        var bluez = await FakeBlueZ.StartAsync(bus.Address);
        var driver = new FakeBluetoothMidiDriver();
        if (driverHasClient) driver.WithDaemonClient("TD-07");
        await bluez.AddKitAsync(Kit, "TD-07", connected: true, claimed: true);
        BluetoothReceiver.Reset();
        var settings = new MemorySettingsStore();
        settings.SetInt(nameof(PlayerprefsKey._OnceLogin), 1);
        var app = new AppHarness(settings, culture: culture);
        var host = new WindowHost(app.Scene, new WindowOptions
        {
            Width = 1280, Height = 720, Sound = false, ShotFolder = AppWindowTests.ShotFolder,
            Script = InputScript.Parse("1000000 quit"),
        });
        host.Ready += _ =>
        {
            AppResources.AddLoaders(app.Scene, new RaylibImageDecoder(), null);
            app.Boot = AppBoot.Start(app.Scene);
        };
        void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Assert.True(host.Frame());
        }
        void Until(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("never happened: " + what);
                Step();
            }
        }
        try
        {
            Assert.Equal(0, host.Open());
            BluetoothReceiver.Plugin = new BlueZBlePlugin(app.Scene.MainThread, bus.Address);
            BluetoothReceiver.SystemMidiDriver = () => driver;
            Step(3);
            QaUIPage.ClosePage<Login_UI>();
            QaUIPage.ShowPage<Setup_UI>();
            Until(() => BluetoothReceiver.BuleDeviceslist.Count == 1, "the kit listed");
            var content = app.Page<Setup_UI>()!.Find("BluetoothLists/Content")!;
            Until(() => content.Transform.Children.Any(c => !c.SceneObject.IsDestroyed), "the kit's entry");
            Step(2);
            content.Transform.Children.First(c => !c.SceneObject.IsDestroyed).SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            if (driverHasClient) Until(() => BluetoothReceiver.Bluetooth_linked, "linked through the driver's client");
            else Until(() => BluetoothReceiver.LinkProblem != KitProblem.None, "the kit refused");
            Step(5);

            var page = app.Page<Setup_UI>()!;
            var road = page.Find("Plane/BlueLinkName/Road")!.GetComponent<Label>()!.Text;
            var problem = page.Find("BluetoothLists/Problem")!.GetComponent<Label>()!.Text;
            Assert.Equal(driverHasClient ? KitRoadWords.Road(BluetoothRoad.SystemDriver) : "", road);
            Assert.Equal(driverHasClient ? "" : KitRoadWords.Problem(KitProblem.NoDriverClient), problem);
            var shot = Path.Combine(AppWindowTests.ShotFolder, $"settings-kit-road-{culture}.png");
            File.Delete(shot);
            host.Shoot(shot);
            Step();
            Assert.True(File.Exists(shot), "no screenshot");
        }
        finally
        {
            host.Close();
            app.Dispose();
            BluetoothReceiver.Plugin = null;
            BluetoothReceiver.SystemMidiDriver = null;
            BluetoothReceiver.Reset();
            await bluez.DisposeAsync();
        }
    }
}
