// Reached by no screen yet; only its tests call it, through the scene as a screen would.
using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>The asset range's request ids; every message with one of them is a <see cref="HunkAssetRes"/>.</summary>
public enum AssetEvent : ushort
{
    HunkRes = 15001,
    ReleaseSingleObj = 15002,
    ReleaseBundleObj = 15003,
    ReleaseScenceObj = 15004,
    ReleaseSingleBundle = 15005,
    ReleaseScenceBundle = 15006,
    ReleaseAll = 15007,
}

/// <summary>A request of the asset range: which scene, bundle and object, and the id to answer under.</summary>
public class HunkAssetRes : MsgBase
{
    public string scenceName;
    public string bundleName;
    public string resName;
    public ushort backMsgId;
    public bool isSingle;

    public HunkAssetRes(bool tmpSingle, ushort msgId, string tmpScenceName, string tmpBundleName, string tmpResName, ushort tmpBackId)
        : base(msgId)
    {
        isSingle = tmpSingle;
        scenceName = tmpScenceName;
        bundleName = tmpBundleName;
        resName = tmpResName;
        backMsgId = tmpBackId;
    }
}

/// <summary>The answer to a <see cref="HunkAssetRes"/>: the objects read (one element for a single request).</summary>
public class HunkAssetResBack : MsgBase
{
    public object?[]? value;

    public void Changer(ushort msgid, object?[]? tmpValue)
    {
        msgId = msgid;
        value = tmpValue;
    }

    public void Changer(ushort msgid) => msgId = msgid;

    public void Changer(object?[]? tmpValue) => value = tmpValue;
}

public delegate void NativeResCallBack(NativeResCallBackNode tmpNode);

/// <summary>One request waiting for its bundle, in a chain of the requests waiting under the same name.</summary>
public class NativeResCallBackNode
{
    public string? scenceName;
    public string? bundleName;
    public string? resName;
    public ushort backMsgId;
    public bool isSingle;
    public NativeResCallBack? callBack;
    public NativeResCallBackNode? nextValue;

    public NativeResCallBackNode(bool tmpSingle, string tmpScenceName, string tmpBundleName, string tmpResName, ushort tmpBackId,
        NativeResCallBack? tmpCallBack, NativeResCallBackNode? tmpNext)
    {
        isSingle = tmpSingle;
        scenceName = tmpScenceName;
        bundleName = tmpBundleName;
        resName = tmpResName;
        backMsgId = tmpBackId;
        callBack = tmpCallBack;
        nextValue = tmpNext;
    }

    public void Dispose()
    {
        callBack = null;
        nextValue = null;
        scenceName = null;
        bundleName = null;
        resName = null;
    }
}

/// <summary>The waiting requests, chained per name in the order they were filed.</summary>
public class NativeResCallBackManager
{
    public Dictionary<string, NativeResCallBackNode> manager = new();

    public void AddBundle(string bundle, NativeResCallBackNode curNode)
    {
        if (!manager.TryGetValue(bundle, out var first))
        {
            manager.Add(bundle, curNode);
            return;
        }
        var last = first;
        while (last.nextValue != null) last = last.nextValue;
        last.nextValue = curNode;
    }

    public void CallBackRes(string bundle)
    {
        if (!manager.TryGetValue(bundle, out var node)) return;
        for (; node != null; node = node.nextValue) node.callBack?.Invoke(node);
    }

    public void Dispose(string bundle)
    {
        if (!manager.TryGetValue(bundle, out var node)) return;
        while (node != null)
        {
            var next = node.nextValue;
            node.Dispose();
            node = next;
        }
        manager.Remove(bundle);
    }
}

/// <summary>The asset range's manager (ids 15000 to 17999) and its registry of named objects.</summary>
public class AssetManager : ManagerBase
{
    public static AssetManager? Instance;

    internal static void ResetStatics() => Instance = null;

    public Dictionary<string, SceneObject> sonMembers = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Delivers messages of the asset range; any other id is ignored.</summary>
    public void SendMsg(MsgBase msg)
    {
        if (msg.msgId >= 15000 && msg.msgId <= 17999) ProcessEvent(msg);
    }

    public void RegistGameObject(string name, SceneObject obj) => sonMembers.TryAdd(name, obj);

    public void UnRegistGameObject(string name) => sonMembers.Remove(name);

    public SceneObject? GetGameObject(string name) => sonMembers.GetValueOrDefault(name);
}

/// <summary>Base of asset-side components that talk over the asset range of the bus.</summary>
public class AssetBase : MonoBase
{
    public ushort[]? msgIds;

    public override void ProcessEvent(MsgBase tmpMsg) { }

    public void RegistSelf(MonoBase mono, params ushort[] msgs) => AssetManager.Instance?.RegistMsg(mono, msgs);

    public void UnRegistSelf(MonoBase mono, params ushort[] msgs) => AssetManager.Instance?.UnRegistMsg(mono, msgs);

    public void SendMsg(MsgBase msg) => AssetManager.Instance?.SendMsg(msg);

    protected override void OnDestroy()
    {
        if (msgIds != null) UnRegistSelf(this, msgIds);
    }
}

/// <summary>
/// Answers asset requests on the bus: an object of a bundle, at once when the bundle is
/// loaded, else once it has loaded; and the six kinds of release. Replies with ids of the
/// asset range go through <see cref="AssetManager"/>, those of the UI range through
/// <see cref="UIManager"/>; any other reply id is dropped with a warning.
/// </summary>
public class NativeResLoad : AssetBase
{
    HunkAssetResBack? resBackMsg;
    NativeResCallBackManager? callBack;

    public HunkAssetResBack ReleaseBack => resBackMsg ??= new HunkAssetResBack();

    public NativeResCallBackManager CallBack => callBack ??= new NativeResCallBackManager();

    protected override void Awake()
    {
        msgIds =
        [
            (ushort)AssetEvent.ReleaseAll, (ushort)AssetEvent.ReleaseBundleObj, (ushort)AssetEvent.ReleaseScenceBundle,
            (ushort)AssetEvent.ReleaseScenceObj, (ushort)AssetEvent.ReleaseSingleBundle, (ushort)AssetEvent.ReleaseSingleObj,
            (ushort)AssetEvent.HunkRes,
        ];
        RegistSelf(this, msgIds);
    }

    public override void ProcessEvent(MsgBase recMsg)
    {
        if (recMsg is not HunkAssetRes msg) return;
        var loader = ILoaderManager.Instance;
        switch ((AssetEvent)msg.msgId)
        {
            case AssetEvent.HunkRes: GetResources(msg.scenceName, msg.bundleName, msg.resName, msg.isSingle, msg.backMsgId); break;
            case AssetEvent.ReleaseSingleObj: loader?.UnLoadResObj(msg.scenceName, msg.bundleName, msg.resName); break;
            case AssetEvent.ReleaseBundleObj: loader?.UnLoadBundleResObjs(msg.scenceName, msg.bundleName); break;
            case AssetEvent.ReleaseScenceObj: loader?.UnLoadAllResObjs(msg.scenceName); break;
            case AssetEvent.ReleaseSingleBundle: loader?.UnLoadAssetBundle(msg.scenceName, msg.bundleName); break;
            case AssetEvent.ReleaseScenceBundle: loader?.UnLoadAllAssetBundle(msg.scenceName); break;
            case AssetEvent.ReleaseAll: loader?.UnLoadAllAssetBundleAndResObjs(msg.scenceName); break;
        }
    }

    /// <exception cref="AssetRecordException">The scene's record cannot be read.</exception>
    public void GetResources(string scenceName, string bundleName, string res, bool single, ushort backid)
    {
        var loader = ILoaderManager.Instance ?? throw new InvalidOperationException("Asset requests need the loader manager.");
        if (loader.IsLoadingAssetBundle(scenceName, bundleName) && loader.IsLoadingBundleFinish(scenceName, bundleName))
        {
            Answer(scenceName, bundleName, res, single, backid);
            return;
        }
        if (!loader.IsLoadingAssetBundle(scenceName, bundleName)) loader.LoadAsset(scenceName, bundleName, LoaderProgrecess);
        var archive = loader.GetBundleRetateName(scenceName, bundleName);
        if (archive == null)
        {
            Log.Warning("Do not contain bundle==" + bundleName);
            return;
        }
        // A load that finished within its first step has reported already: answer now
        // rather than wait for a report that will not come.
        if (loader.IsLoadingBundleFinish(scenceName, bundleName))
        {
            Answer(scenceName, bundleName, res, single, backid);
            return;
        }
        // Filed under the archive name: the name its loader reports progress under.
        CallBack.AddBundle(archive, new NativeResCallBackNode(single, scenceName, bundleName, res, backid, SendToBackMsg, null));
    }

    public void SendToBackMsg(NativeResCallBackNode tmpNode) =>
        Answer(tmpNode.scenceName!, tmpNode.bundleName!, tmpNode.resName!, tmpNode.isSingle, tmpNode.backMsgId);

    public void LoaderProgrecess(string bundleName, float progress)
    {
        if (progress < 1) return;
        CallBack.CallBackRes(bundleName);
        CallBack.Dispose(bundleName);
    }

    void Answer(string scenceName, string bundleName, string res, bool single, ushort backid)
    {
        var loader = ILoaderManager.Instance;
        object?[]? values;
        if (single) values = new[] { loader?.GetSingleResources(scenceName, bundleName, res) };
        else values = loader?.GetMutiResources(scenceName, bundleName, res);
        ReleaseBack.Changer(backid, values);
        if (backid >= 15000 && backid <= 17999) SendMsg(ReleaseBack);
        else if (backid >= 3000 && backid <= 5999) UIManager.Instance?.SendMsg(ReleaseBack);
        else Log.Warning($"The reply {backid} to an asset request is outside the asset and UI ranges; it was dropped.");
    }
}
