/*
 * Tests message delivery through UIManager: who receives an id, in which order, and what changes
 * when listeners leave during a send. A UIManager sits on the main camera of a headless host, and
 * Listener components register with it through RegistSelf. SendMsg calls their ProcessEvent before
 * it returns, so the tests compare the shared received list straight afterwards without stepping
 * frames. Ids without a listener are checked through the captured log.
 */
using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public sealed class MessageBusTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly UIManager manager;
    readonly List<string> received = new();

    public MessageBusTests()
    {
        manager = host.Scene.MainCamera!.AddComponent<UIManager>();
    }

    public void Dispose() => host.Quit();

    /// <summary>A screen component that records what reaches it and can act while it handles a message.</summary>
    sealed class Listener : UIBase
    {
        public string Label = "";
        public List<string> Into = new();
        public Action? OnMessage;

        public override void ProcessEvent(MsgBase tmpMsg)
        {
            Into.Add(Label + ":" + tmpMsg.msgId);
            // The message is recorded before the action runs, so a listener that unregisters
            // itself here still shows up for the current message.
            OnMessage?.Invoke();
        }
    }

    Listener Listen(string label, params ushort[] ids)
    {
        var obj = host.Scene.Create(label);
        var l = obj.AddComponent<Listener>();
        l.Label = label;
        // One list is shared by the listeners of a test, which makes the order between them
        // visible.
        l.Into = received;
        l.msgIds = ids;
        l.RegistSelf(l, ids);
        return l;
    }

    [Fact]
    public void Listeners_of_an_id_get_its_message_at_once_in_registration_order()
    {
        Listen("a", 3020);
        Listen("b", 3016, 3020);
        Listen("c", 3020);

        manager.SendMsg(new MsgBase(UIEventNie.SerchSong));
        manager.SendMsg(new MsgBase(UIEventNie.MetrononeBtn));

        // The two sends don't interleave: the listeners of 3020 finish first, then b alone gets
        // 3016, although b registered 3016 before 3020.
        Assert.Equal(["a:3020", "b:3020", "c:3020", "b:3016"], received);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_listener_that_unregisters_while_handling_does_not_make_the_next_one_miss_it(int leaver)
    {
        var listeners = new[] { Listen("a", 3020), Listen("b", 3020), Listen("c", 3020) };
        // Leaving shortens the list while it is being walked. With leaver 0, b moves into a's
        // place, and a plain index loop would step over it.
        listeners[leaver].OnMessage = () => listeners[leaver].UnRegistSelf(listeners[leaver], 3020);

        manager.SendMsg(new MsgBase(3020));
        Assert.Equal(["a:3020", "b:3020", "c:3020"], received);

        received.Clear();
        manager.SendMsg(new MsgBase(3020));
        // The removal counts from the next send on; with leaver 1 only a and c remain.
        Assert.Equal(new[] { "a:3020", "b:3020", "c:3020" }.Where((_, i) => i != leaver), received);
    }

    [Fact]
    public void A_listener_that_unregisters_a_later_one_while_handling_keeps_that_one_from_getting_it()
    {
        var a = Listen("a", 3020);
        var b = Listen("b", 3020);
        Listen("c", 3020);
        // Unlike a listener that removes itself after being reached, b is removed before its turn
        // and must be skipped within the same send.
        a.OnMessage = () => b.UnRegistSelf(b, 3020);

        manager.SendMsg(new MsgBase(3020));

        Assert.Equal(["a:3020", "c:3020"], received);
    }

    [Fact]
    public void A_destroyed_listener_leaves_every_list_and_the_others_keep_theirs()
    {
        Listen("before", 3016, 3020);
        var gone = Listen("gone", 3016, 3020);
        Listen("after", 3016, 3020);

        // Nothing unregisters by hand here: destroying the scene object has to take the listener
        // out of both id lists, leaving the order of the others intact.
        host.Scene.DestroyImmediate(gone.SceneObject);
        manager.SendMsg(new MsgBase(3016));
        manager.SendMsg(new MsgBase(3020));

        Assert.Equal(["before:3016", "after:3016", "before:3020", "after:3020"], received);
    }

    [Fact]
    public void Registering_twice_delivers_twice_and_one_removal_leaves_one()
    {
        var a = Listen("a", 3021);
        a.RegistSelf(a, 3021);

        manager.SendMsg(new MsgBase(3021));
        Assert.Equal(["a:3021", "a:3021"], received);

        received.Clear();
        // One call takes out one entry, so every registration needs its own removal.
        a.UnRegistSelf(a, 3021);
        manager.SendMsg(new MsgBase(3021));
        Assert.Equal(["a:3021"], received);
    }

    /// <summary>
    /// The ids 2999 and 6000 lie just outside the UI range that starts at 3000, so this manager
    /// stays silent about them.
    /// </summary>
    [Theory]
    [InlineData((ushort)3019, true)]
    [InlineData((ushort)3018, true)]
    [InlineData((ushort)2999, false)]
    [InlineData((ushort)6000, false)]
    [InlineData((ushort)15000, false)]
    public void A_message_nobody_listens_to_warns_only_inside_the_UI_range(ushort id, bool warns)
    {
        // Cleared so that a message center left from elsewhere cannot take part in the result.
        MsgCenter.Instence = null;
        using var log = Log.Capture();

        manager.SendMsg(new MsgBase(id));

        var lines = log.Messages(LogLevel.Warning).ToList();
        if (warns) Assert.Equal(["msg not contain msgid==" + id, "msg manage ==UIManager"], lines);
        else Assert.Empty(lines);
    }

    [Fact]
    public void Removing_the_only_listener_removes_the_id_and_a_later_message_warns()
    {
        var a = Listen("a", 3000);
        a.UnRegistSelf(a, 3000);
        using var log = Log.Capture();

        manager.SendMsg(new MsgBase(3000));
        // The id went with its last listener, so a second removal only logs the third warning
        // below and doesn't throw.
        a.UnRegistSelf(a, 3000);

        Assert.Empty(received);
        Assert.False(manager.eventTree.ContainsKey(3000));
        Assert.Equal(["msg not contain msgid==3000", "msg manage ==UIManager", "Not Contain ID==3000"],
            log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each range is 3000 ids wide: 2999 is the last id of the first range, and 17999 the last of
    /// the range that starts at 15000.
    /// </summary>
    [Theory]
    [InlineData((ushort)3021, ManagerID.UIManager)]
    [InlineData((ushort)6001, ManagerID.AudioManager)]
    [InlineData((ushort)2999, ManagerID.GameManager)]
    [InlineData((ushort)17999, ManagerID.AssetManager)]
    public void A_message_belongs_to_the_manager_of_its_3000_range(ushort id, ManagerID expected)
    {
        Assert.Equal(expected, new MsgBase(id).GetManager());
    }

    [Fact]
    public void The_first_control_registered_under_a_name_wins()
    {
        var first = host.Scene.Create("SearchBtn");
        var second = host.Scene.Create("SearchBtn");

        manager.RegistGameObject("SearchBtn", first);
        manager.RegistGameObject("SearchBtn", second);

        // The second registration neither replaces the first nor throws, and an unknown name gives
        // null.
        Assert.Same(first, manager.GetGameObject("SearchBtn"));
        Assert.Null(manager.GetGameObject("NeverRegistered"));
    }
}
