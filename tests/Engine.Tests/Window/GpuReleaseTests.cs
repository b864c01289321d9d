/*
 * A real window run checks that a texture's GPU copy can be dropped and comes back when the
 * texture is drawn again. Juggler acts on fixed frames and writes what it sees to a list, the
 * script quits at frame 18 after its last check, and the test then compares the list.
 */
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class GpuReleaseTests
{
    /// <summary>Hides the picture and gives up its GPU copy at frame 4, shows it again at frame 10, noting the copy's state.</summary>
    sealed class Juggler : Component
    {
        public Texture? Picture;
        public SceneObject? Shown;
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            int frame = Time.FrameCount;
            if (frame == 4)
            {
                Seen.Add(Picture!.GpuHandle != null ? "uploaded" : "not uploaded");
                // The picture is hidden before its copy is unloaded, because drawing it again
                // would upload a new one.
                Shown!.SetActive(false);
                Picture.UnloadGpuCopy();
            }
            if (frame == 8) Seen.Add(Picture!.GpuHandle != null ? "uploaded" : "freed");
            if (frame == 10) Shown!.SetActive(true);
            if (frame == 14) Seen.Add(Picture!.GpuHandle != null ? "uploaded again" : "still freed");
        }
    }

    [Fact]
    public void An_unloaded_picture_gives_up_its_GPU_copy_and_uploads_again_when_drawn()
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        var picture = Texture.Solid("cover", 8, 8, Color.Red);
        var juggler = new Juggler { Picture = picture };
        var scene = new Scene();
        // Juggler sits on the canvas rather than on the picture, so its Update goes on running
        // while the picture is inactive.
        var canvas = scene.Instantiate(new Template("Canvas", () => new Node("Canvas")
        {
            Components = { new Canvas(), new CanvasScaler { ReferenceResolution = new(1280, 720) }, juggler },
            Children = { TestScene.At("Picture", 100, 100, 200, 200, new RawImage { Texture = picture }) },
        }));
        // Must be set before the host runs, since frame 4 uses it.
        juggler.Shown = canvas.Find("Picture");
        var host = new WindowHost(scene, new WindowOptions { Sound = false, Script = InputScript.Parse("18 quit") });
        Assert.Equal(0, host.Run());
        Assert.Equal(new[] { "uploaded", "freed", "uploaded again" }, juggler.Seen);
    }
}
