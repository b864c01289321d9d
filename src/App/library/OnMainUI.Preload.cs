using System.Collections;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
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
        var percent = SceneObject.Find(LibraryTemplates.MainControls.LoadingPercent)?.GetComponent<Label>();
        var covers = GrobalVariable._SongBtnTexDic;
        for (; index < category.Songs.Count && index < category.PageCount; index++)
        {
            if (percent != null) percent.Text = $"{index}/{category.PageCount}";
            var song = category.Songs[index];
            if (covers.ContainsKey(song.F_Id)) break;
            var file = CoverPictures.CoverPath(song.F_Id);
            if (file == null || string.IsNullOrEmpty(song.F_Iconurl)) continue;

            var loaded = new CoverPictures.Loaded();
            yield return CoverPictures.Load(Scene, File.Exists(file) ? file : null, Interfaces.FileDownloadPath + song.F_Iconurl, song.F_Id, loaded);
            if (loaded.ConnectionFailed) yield break;
            if (loaded.Picture is not { } picture) continue;
            covers.TryAdd(song.F_Id, picture);
            if (loaded.FromServer) SongBtn.SaveLocally(Scene.ImageEncoder, picture, song.F_Id);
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
