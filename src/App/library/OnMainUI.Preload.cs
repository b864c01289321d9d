using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Http;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>
/// The cover pre-loading chain: every cover of the list on screen, one after another, before the
/// list is shown. No control starts it (the cells load their own covers as they come into
/// sight); it keeps the cells' rules: checked ids, the size limits, worker decoding and saving.
/// </summary>
public partial class OnMainUI
{
    /// <summary>Starts the chain at the category's first song.</summary>
    public void GetSongDataToTex()
    {
        index = 0;
        StartRoutine(PreloadCovers());
    }

    IEnumerator PreloadCovers()
    {
        int sort = (int)GrobalVariable.ShopSortType;
        if (sort is < 0 or > 3 || !GrobalVariable.ObjCategoryContent[sort].TryGetValue(GrobalVariable.Select_Category_Id, out var category))
            yield break;
        var percent = SceneObject.Find("Loading/Percent")?.GetComponent<Label>();
        var covers = GrobalVariable._SongBtnTexDic;
        for (; index < category.Songs.Count && index < category.PageCount; index++)
        {
            if (percent != null) percent.Text = $"{index}/{category.PageCount}";
            var song = category.Songs[index];
            if (covers.ContainsKey(song.F_Id)) break;
            var file = CoverPictures.CoverPath(song.F_Id);
            if (file == null || string.IsNullOrEmpty(song.F_Iconurl)) continue;

            Texture? picture = null;
            bool fromServer = !File.Exists(file);
            if (!fromServer)
            {
                var reading = CoverPictures.ReadFileAsync(file, song.F_Id);
                while (!reading.IsCompleted) yield return null;
                picture = reading.Result;
                fromServer = picture == null;
            }
            if (fromServer)
            {
                var url = Interfaces.FileDownloadPath + song.F_Iconurl;
                if (ServerAddress.Refusal(url, AppConfig.FileDownloadAddress) is string refused)
                {
                    Log.Warning(refused);
                    yield break;
                }
                var request = WebRequest.Get(url);
                try
                {
                    request.Timeout = CoverPictures.FetchTimeout;
                    request.MaxBodyBytes = CoverPictures.MaxBytes;
                    yield return request.Send();
                    if (request.Result == WebResult.ConnectionError)
                    {
                        Log.Warning("网络错误");
                        yield break;
                    }
                    if (request.Result == WebResult.Success)
                    {
                        var decoding = CoverPictures.DecodeAsync(request.Bytes, song.F_Id);
                        while (!decoding.IsCompleted) yield return null;
                        picture = decoding.Result;
                    }
                }
                finally { request.Dispose(); }
            }
            if (picture == null) continue;
            covers.TryAdd(song.F_Id, picture);
            if (fromServer) SongBtn.SaveLocally(picture, song.F_Id);
            yield return new WaitForSeconds(0.1f);
        }
        if (index >= category.PageCount)
        {
            AddCurrentSongs();
            CallScrollRectUpdateData();
            ShowChild(_loadingObj, false);
        }
    }
}
