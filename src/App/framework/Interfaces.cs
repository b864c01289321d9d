/*
 * Builds the request URLs for accounts, songs, favourites and scores by joining a configured base,
 * a shared API prefix and an endpoint name.
 */
namespace DrumPractice.App.Framework;

/// <summary>The server table: the two base addresses are settings, the API paths fixed.</summary>
public static class Interfaces
{
    /// <summary>
    /// Computed on each read, so every URL below asks AppConfig again and nothing is cached here.
    /// </summary>
    public static string path => AppConfig.GetAddress(AppConfig.ApiBaseAddress);
    public static string FileDownloadPath => AppConfig.GetAddress(AppConfig.FileDownloadAddress);

    /// <summary>
    /// Carries its own slashes at both ends, so endpoint names follow directly: Register gives
    /// /API/Marovel/Register after the base.
    /// </summary>
    const string Api = "/API/Marovel/";

    public static string AccPassLoginPath => path + Api + "CheckLogin";
    public static string RegisterPath => path + Api + "Register";
    /// <summary>
    /// Endpoint casing is mixed, Songs_new beside Songs_Hot, and URL paths can be case-sensitive,
    /// so keep each spelling exactly.
    /// </summary>
    public static string GetNewSongsPath => path + Api + "Songs_new";
    public static string GetHotSongsPath => path + Api + "Songs_Hot";
    public static string GetCollectSongPath => path + Api + "Songs_shoucang";
    public static string GetSearchSongsPath => path + Api + "Songs_Search";
    public static string AddCollectSongPath => path + Api + "Add_Shoucang";
    public static string RemoveCollectSongPath => path + Api + "delete_shoucang";
    public static string ChangeUserNamePath => path + Api + "UpdateName";
    public static string SendStadyRecordPath => path + Api + "Add_Songs_Study_Record";
    public static string GetSongScoreRankPath => path + Api + "Songs_Rank";
    public static string GetCurrentSongScoreRankPath => path + Api + "Song_Rank_By_Score";
    public static string IOS_GoogleLoginPath => path + Api + "IOSLogin";
    public static string WechatLoginPath => path + Api + "WechatLogin";
    public static string CancellationAccountPath => path + Api + "Account_Cancellation";
}
