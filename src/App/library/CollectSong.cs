using System.Collections;
using System.Text.Json.Nodes;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>The favourites page on the normal layer; every show asks the server again.</summary>
public class CollectSong_UI : QaUIPage
{
    public CollectSong_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.FollowHeightOnWideWindows(true);
        GrobalVariable.CurrentPlaneName = PlaneName.CollectSongUI;
        gameObject?.GetComponent<CollectSong>()?.OnStart();
    }
}

/// <summary>
/// The signed-in player's favourite songs in a vertical list of song cells. The cached
/// favourites only grow during a run: a song taken out stays listed, its mark cleared.
/// </summary>
public class CollectSong : UIBase
{
    public int SongPageIndex;
    RecyclingList? list;

    protected override void Awake() => list = LibraryTemplates.FavouritesControls.Contract.Find<RecyclingList>(SceneObject, LibraryTemplates.FavouritesControls.List);

    public void OnStart()
    {
        QaUIPage.ShowPage<Waitting_UI>();
        GrobalVariable.ShopSortType = SortType.CollectSong;
        var body = RequestBody.CollectSongs(GrobalVariable._User.Token, 1);
        StartRoutine(SendCollectSongPost(Interfaces.GetCollectSongPath, body, "CollectSong"));
    }

    public IEnumerator SendCollectSongPost(string url, JsonObject form, string categoryId)
    {
        var request = ApiRequest.Post(url, form);
        try
        {
            yield return request;
            ListReply.Finish(ListReply.Handle(SortType.CollectSong, categoryId, true, request), () =>
            {
                GrobalVariable.Select_Category_Id = categoryId;
                AddCurrentSongs();
                AllSongCallScrollRectUpdateData();
            });
        }
        finally
        {
            request.Dispose();
        }
    }

    public void AddCurrentSongs() => SongPageIndex = OnMainUI.FillCurrentSongs(SongPageIndex, fromPageStart: true);

    public void AllSongCallScrollRectUpdateData() => OnMainUI.Refill(list);
}
