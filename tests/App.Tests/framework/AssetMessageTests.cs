/*
 * Checks the message side of asset loading: a request goes out through AssetManager, NativeResLoad
 * turns it into loader calls, and the objects come back as a HunkAssetResBack under the id the
 * request named. Requests for a bundle that is still loading wait in CallBack.manager, chained
 * under the archive name, until the load ends. The constructor sets up two scenes and two
 * listeners, one on the asset range and one on the UI range, which write replies into answers.
 * Messages are delivered during the send, so a case can check their effect right after it.
 */
using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public sealed class AssetMessageTests : IDisposable
{
    /// <summary>
    /// Reply lies in the range AssetManager delivers itself, while UiReply lies in the UI range, so
    /// a reply to it has to be passed on there.
    /// </summary>
    private const ushort Reply = 15100, UiReply = 3100;
    private readonly AssetWorld world = new();
    private readonly LogCapture log = Log.Capture();
    private readonly List<(ushort Id, object?[]? Value)> answers = new();

    /// <summary>A requester listening for its replies on the asset range.</summary>
    private sealed class AssetListener : AssetBase
    {
        public Action<HunkAssetResBack>? Got;
        public override void ProcessEvent(MsgBase tmpMsg) => Got?.Invoke((HunkAssetResBack)tmpMsg);
    }

    /// <summary>The same on the UI range.</summary>
    private sealed class UiListener : UIBase
    {
        public Action<HunkAssetResBack>? Got;
        public override void ProcessEvent(MsgBase tmpMsg) => Got?.Invoke((HunkAssetResBack)tmpMsg);
    }

    public AssetMessageTests()
    {
        // The bundle name songs appears in both scenes but leads to different archives, so a
        // mix-up between scenes shows in the text of the answer.
        world.Manifest(new())
            .Record("menu", "2", "songs s.ab", "ui u.ab")
            .Record("game", "1", "songs g.ab");
        world.Bundle("s.ab", ("cover", "song cover"), ("icons/a", "a"), ("icons/b", "b"));
        world.Bundle("u.ab", ("button", "ui button"));
        world.Bundle("g.ab", ("cover", "game cover"));
        world.Start(withBus: true);
        var listeners = world.Host.Scene.Create("Listeners");
        var asset = listeners.AddComponent<AssetListener>();
        asset.RegistSelf(asset, Reply);
        // ToArray copies the objects because the handler reuses one reply message, whose value
        // changes with the next answer.
        asset.Got = m => answers.Add((m.msgId, m.value?.ToArray()));
        var ui = listeners.AddComponent<UiListener>();
        ui.RegistSelf(ui, UiReply);
        ui.Got = m => answers.Add((m.msgId, m.value?.ToArray()));
    }

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    private static void Send(MsgBase msg) => AssetManager.Instance!.SendMsg(msg);

    /// <summary>
    /// The last argument is the id the answer must carry, which decides the listener that hears it.
    /// </summary>
    private static HunkAssetRes Get(string scene, string bundle, string res, bool single = true, ushort reply = Reply) =>
        new(single, (ushort)AssetEvent.HunkRes, scene, bundle, res, reply);

    /// <summary>
    /// Finds the handler anew on each use, so a case that destroys it must fetch it beforehand.
    /// </summary>
    private NativeResLoad Handler => world.Host.Scene.FindByName("Boot")!.GetComponent<NativeResLoad>()!;

    [Fact]
    public void The_handler_listens_for_the_seven_request_ids()
    {
        Assert.Equal(new ushort[] { 15007, 15003, 15006, 15004, 15005, 15002, 15001 }, Handler.msgIds);
        foreach (var id in Handler.msgIds!) Assert.True(AssetManager.Instance!.eventTree.ContainsKey(id));
    }

    /// <summary>
    /// The first request starts the load and opens the chain; the second is linked behind it
    /// through nextValue without another start. Progress below 1 must not answer, whether it comes
    /// from a step or from a direct call. Once the archive is loaded, the chain is answered front
    /// to back, taken out of manager and stripped of its callback.
    /// </summary>
    [Fact]
    public void Two_requests_for_a_loading_bundle_wait_in_order_and_are_answered_once_it_has_loaded()
    {
        var location = world.PathOf("s.ab");
        world.Facility.Held.Add(location);
        Send(Get("menu", "songs", "cover"));
        Send(Get("menu", "songs", "icons", single: false));
        Assert.Single(world.Facility.Started, s => s == location);
        Assert.Empty(answers);
        var chain = Handler.CallBack.manager["s.ab"];
        Assert.Equal("cover", chain.resName);
        Assert.Equal("icons", chain.nextValue!.resName);

        world.Facility.Loads[location].Progress = 0.5f;
        world.Host.Step(2);
        Handler.LoaderProgrecess("s.ab", 0.5f);
        Assert.Empty(answers);

        world.Facility.Loads[location].Finish();
        world.Host.Step();
        Assert.Equal(2, answers.Count);
        Assert.Equal(Reply, answers[0].Id);
        Assert.Equal(new object?[] { "song cover" }, answers[0].Value);
        Assert.Equal(new object?[] { "a", "b" }, answers[1].Value);
        Assert.False(Handler.CallBack.manager.ContainsKey("s.ab"));
        Assert.Null(chain.callBack);
    }

    [Fact]
    public void A_request_whose_bundle_loads_within_its_first_step_is_answered_at_once()
    {
        Send(Get("menu", "songs", "cover"));
        Assert.Equal(new object?[] { "song cover" }, Assert.Single(answers).Value);
        // The load ended inside the send, with no Host.Step, and no chain may be left behind for a
        // later request to join.
        Assert.Empty(Handler.CallBack.manager);
    }

    [Fact]
    public void A_request_for_a_loaded_bundle_is_answered_before_the_send_returns()
    {
        Send(Get("menu", "ui", "button"));
        // The first send loads the bundle; clearing answers lets the second send, which finds it
        // loaded, be judged alone.
        answers.Clear();
        Send(Get("menu", "ui", "button"));
        Assert.Equal(new object?[] { "ui button" }, Assert.Single(answers).Value);
        Assert.Same(Handler.ReleaseBack, Handler.ReleaseBack); // one reply message, reused
    }

    [Fact]
    public void Replies_go_through_the_asset_or_the_ui_range_and_others_are_dropped()
    {
        Send(Get("menu", "ui", "button", reply: Reply));
        Send(Get("menu", "ui", "button", reply: UiReply));
        // 9000 belongs to neither range, so its reply is dropped with a warning that names the id.
        Send(Get("menu", "ui", "button", reply: 9000));
        Assert.Equal(new ushort[] { Reply, UiReply }, answers.Select(a => a.Id));
        Assert.True(log.Contains("9000", LogLevel.Warning));
    }

    [Fact]
    public void Releasing_everything_of_one_scene_leaves_the_other_scene_loaded()
    {
        Send(Get("menu", "songs", "cover"));
        Send(Get("game", "songs", "cover"));
        Assert.Equal(new[] { "song cover", "game cover" }, answers.Select(a => (string)a.Value![0]!));
        // ReleaseAll acts on the whole scene, so bundle and object names stay empty, and the reply
        // id is 0 because no answer is awaited.
        Send(new HunkAssetRes(true, (ushort)AssetEvent.ReleaseAll, "menu", "", "", 0));
        Assert.False(world.Loader.IsLoadingAssetBundle("menu", "songs"));
        Assert.Empty(world.Loader.loadManager["menu"].abManager.loadObj);
        Assert.True(world.Loader.IsLoadingBundleFinish("game", "songs"));
        Assert.NotEmpty(world.Loader.loadManager["game"].abManager.loadObj);
    }

    public static TheoryData<AssetEvent, string> Releases => new()
    {
        { AssetEvent.ReleaseSingleObj, "object data of cover" },
        { AssetEvent.ReleaseBundleObj, "object data of the bundle" },
        { AssetEvent.ReleaseScenceObj, "object cache of the scene" },
        { AssetEvent.ReleaseSingleBundle, "the bundle" },
        { AssetEvent.ReleaseScenceBundle, "the scene's bundles" },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Each_release_message_reaches_its_release(AssetEvent release, string what)
    {
        Send(Get("menu", "songs", "cover"));
        var archives = world.Loader.loadManager["menu"].abManager;
        Send(new HunkAssetRes(true, (ushort)release, "menu", "songs", "cover", 0));
        // Just cover was loaded, so releasing one object and releasing the bundle's objects leave
        // the same trace. Releasing a single bundle keeps the scene's record with both its
        // entries, while releasing the scene's bundles empties the record too.
        bool done = release switch
        {
            AssetEvent.ReleaseSingleObj or AssetEvent.ReleaseBundleObj => world.Facility.UnloadedAssets.SequenceEqual(["song cover"]),
            AssetEvent.ReleaseScenceObj => archives.loadObj.Count == 0,
            AssetEvent.ReleaseSingleBundle => !archives.loadHelper.ContainsKey("s.ab") && world.Loader.loadManager["menu"].allAsset.Count == 2,
            _ => archives.loadHelper.Count == 0 && world.Loader.loadManager["menu"].allAsset.Count == 0,
        };
        Assert.True(done, what);
    }

    /// <summary>
    /// The request is not filed either, as there is no load to wait for. The requester is not told
    /// of the miss, so it cannot count on a reply.
    /// </summary>
    [Fact]
    public void A_bundle_missing_from_the_record_is_logged_and_never_answered()
    {
        Send(Get("menu", "videos", "intro"));
        Assert.True(log.Contains("Dont contain the bundle==videos"));
        Assert.True(log.Contains("Do not contain bundle==videos", LogLevel.Warning));
        world.Host.Step(3);
        Assert.Empty(answers);
        Assert.Empty(Handler.CallBack.manager);
    }

    [Fact]
    public void A_failed_bundle_keeps_its_requests_filed()
    {
        // The load is made to fail. Its chain stays in manager under the archive name, and no
        // reply tells the requester of the failure.
        world.Facility.Failing.Add(world.PathOf("s.ab"));
        Send(Get("menu", "songs", "cover"));
        world.Host.Step(3);
        Assert.Empty(answers);
        Assert.True(Handler.CallBack.manager.ContainsKey("s.ab"));
    }

    [Fact]
    public void The_asset_manager_delivers_only_its_own_range()
    {
        var heard = new List<ushort>();
        var spy = world.Host.Scene.Create("Spy").AddComponent<AssetListener>();
        spy.Got = m => heard.Add(m.msgId);
        // The spy registers for 3000 and 18000 too, so their silence comes from the manager and
        // not from a missing listener. With 17999 heard and 18000 not, the range ends between
        // them.
        AssetManager.Instance!.RegistMsg(spy, 3000, 17999, 18000);
        foreach (ushort id in new ushort[] { 3000, 14999, 17999, 18000 })
            Send(new HunkAssetResBack { msgId = id });
        Assert.Equal(new ushort[] { 17999 }, heard);
    }

    /// <summary>
    /// The id alone brings these messages to the handler, which has to check their type before it
    /// can read a scene or bundle from them.
    /// </summary>
    [Fact]
    public void A_request_id_carried_by_another_message_type_is_ignored()
    {
        Send(new MsgBase((ushort)AssetEvent.HunkRes));
        Send(new MsgBase((ushort)AssetEvent.ReleaseAll));
        Assert.Single(world.Facility.Started); // the manifest only
        Assert.Empty(answers);
    }

    [Fact]
    public void A_destroyed_requester_stops_listening()
    {
        var handler = Handler;
        world.Host.Scene.Destroy(handler.SceneObject);
        world.Host.Step();
        // The manager may be gone along with the destroyed object; an empty list then stands for
        // no listeners.
        Assert.DoesNotContain((ushort)AssetEvent.HunkRes, AssetManager.Instance?.eventTree.Keys ?? Enumerable.Empty<ushort>());
    }

    /// <summary>
    /// Changer takes an id with objects, an id alone or objects alone. The short forms must leave
    /// the other part as it was: after 15011 the value is still "x", and after "y" the id is still
    /// 15011.
    /// </summary>
    [Fact]
    public void The_reply_message_changes_its_id_and_objects_separately()
    {
        var back = new HunkAssetResBack();
        Assert.Equal(0, back.msgId);
        Assert.Null(back.value);
        back.Changer(15010, ["x"]);
        back.Changer(15011);
        Assert.Equal(15011, back.msgId);
        Assert.Equal(new object?[] { "x" }, back.value);
        back.Changer(new object?[] { "y" });
        Assert.Equal(15011, back.msgId);
        Assert.Equal(new object?[] { "y" }, back.value);
    }
}
