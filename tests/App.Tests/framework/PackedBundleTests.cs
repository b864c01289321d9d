/*
 * Runs the asset path end to end with real zip files instead of the scripted facility. Two bundles
 * and a manifest are written to disk and recorded under the "menu" scene, and the world is started
 * with its message bus. A requester then asks for assets by message and receives them in
 * ProcessEvent under the id it registered. The first request has to wait for loading, while the
 * second finds its bundle already in as a dependency.
 */
using DrumPractice.App.Framework;
using DrumPractice.Engine.Assets;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Framework;

/// <summary>The whole road on real zip bundles: packed, recorded, requested by message, decoded.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PackedBundleTests : IDisposable
{
    private readonly AssetWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Requester : AssetBase
    {
        public readonly List<object?[]?> Answers = new();
        /// <summary>
        /// Copies the values out on arrival; an answer without a value is stored as null, so it
        /// still counts as an answer.
        /// </summary>
        public override void ProcessEvent(MsgBase tmpMsg) => Answers.Add(((HunkAssetResBack)tmpMsg).value?.ToArray());
    }

    [Fact]
    public void A_picture_and_a_sound_of_packed_bundles_arrive_by_message()
    {
        AssetBundleFacility.Current = new ZipBundleFacility();
        BundlePacker.WriteBundle(world.PathOf("shared.ab"), [new("hit.wav", TinyMedia.SquareWav(882))]);
        Directory.CreateDirectory(world.PathOf("menu"));
        BundlePacker.WriteBundle(world.PathOf("menu/songs.ab"), [new("covers/first.png", TinyMedia.RedBluePng())]);
        // The songs bundle depends on the shared one, which is why loading songs also brings in
        // the sounds.
        BundlePacker.WriteManifest(world.BundleFolder, new Dictionary<string, string[]> { ["menu/songs.ab"] = ["shared.ab"], ["shared.ab"] = [] });
        world.Record("menu", "2", "songs menu/songs.ab", "sounds shared.ab");
        world.Start(withBus: true);
        var requester = world.Host.Scene.Create("Requester").AddComponent<Requester>();
        requester.RegistSelf(requester, 15500);

        // The last argument is the id the answer is sent to, so the requester must already be
        // registered for 15500. Assets are asked for without their extension: "covers/first" finds
        // "covers/first.png".
        requester.SendMsg(new HunkAssetRes(true, (ushort)AssetEvent.HunkRes, "menu", "songs", "covers/first", 15500));
        // The bundles are read on a worker: frames go on until they are in, within a real-time deadline.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (requester.Answers.Count == 0 && DateTime.UtcNow < deadline)
        {
            world.Host.Step();
            Thread.Sleep(1);
        }
        // The loop also ends at the deadline, so this is where a load that never finished shows
        // up.
        Assert.Single(requester.Answers);
        var cover = Assert.IsType<Texture>(Assert.Single(requester.Answers[0]!));
        Assert.Equal((2, 1), (cover.Width, cover.Height));
        Assert.Equal(DrumPractice.Engine.Color.Blue, cover.GetPixel(1, 0));

        // The dependency came in with it, so the sound is answered at once.
        Assert.True(world.Loader.IsLoadingBundleFinish("menu", "sounds"));
        requester.SendMsg(new HunkAssetRes(true, (ushort)AssetEvent.HunkRes, "menu", "sounds", "hit", 15500));
        Assert.Equal(2, requester.Answers.Count);
        // The 882 given to SquareWav comes back as the frame count of the decoded clip.
        Assert.Equal(882, Assert.IsType<AudioClip>(Assert.Single(requester.Answers[1]!)).Frames);
    }
}
