/*
 * Compares the field names of five framework types, read by reflection, with fixed lists, order
 * included. A listed field that is renamed, removed or moved past another listed one fails the
 * test, while a field absent from the list passes unnoticed. Renaming or moving such a field
 * therefore means changing the type and its list together.
 */
using System.Reflection;
using DrumPractice.App.Framework;

namespace DrumPractice.App.Tests.Framework;

/// <summary>
/// The screens built on the framework reach its state by these names, spelling
/// included; the fields keep the order in which their defaults are set.
/// </summary>
public class SharedStateNamesTests
{
    /// <summary>
    /// A new entry must stand where its field is declared relative to the other listed fields, not
    /// simply at the end.
    /// </summary>
    public static TheoryData<Type, string[]> Fields => new()
    {
        {
            typeof(GrobalVariable),
            [
                "_languageType", "IsLoopPlay", "IsAgree", "IsChinese", "ModelId", "_UserHead", "CurrentPlaneName", "_User",
                "ObjCategoryContent", "_CollectSongList", "ShopSortType", "_SongBtnTexDic", "IsOpenMetronome", "BardStartTime",
                "ObjCurrentCategorySongs", "Select_Category_Id", "PageSize", "MusicSheetMoveSpeed", "TempoNum", "BeatNum",
                "Note_Wight", "currentBarId", "_accuracy", "RootPath", "MidiFolderPath", "ExampleFolderPath",
                "AccompanyFolderPath", "LyricFolderPath", "IconFolderPath", "XmlFolderPath", "CourseVideoFolderPath",
                "_FixedRoot", "_NormalRoot", "_PopupRoot", "_TopRoot", "ObjDownLoadDic", "ObjPuaseDownLoadDic",
                "ObjDownLoadingDic", "IsLoadDownloadList", "Now_Select_Song", "SerchStr", "isWattting", "Play_Time",
                "Play_State", "_MidiMsgList", "NoteDx", "HitTimeDx", "MidiTimeDx", "_userScoreDates", "MusicSheetObjDic",
                "MusicSheetRightDic", "Padding_left", "Padding_midle_left",
            ]
        },
        {
            typeof(Song_Info),
            [
                "Song_Name", "Song_Midi_Path", "Song_Banzou_Path", "Song_Shifan_Path", "Midi_Time_Length", "Midi_Now_Play_Time",
                "Score", "Original_Tempo", "Changed_Tempo", "tempoCoefficient", "BitNumDic",
            ]
        },
        {
            typeof(QaUIPage),
            ["name", "id", "type", "mode", "collider", "uiPath", "gameObject", "transform", "isAsyncUI", "isActived", "m_data"]
        },
        { typeof(QaUIRoot), ["root", "fixedRoot", "normalRoot", "popupRoot", "topRoot", "uiCamera"] },
        { typeof(AudioManager), ["audioMgr", "bgMgr", "aclist", "sampleCoroutine", "callbackfunc", "_action", "_nospeekaction"] },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void The_fields_are_there_by_their_names_in_their_order(Type type, string[] names)
    {
        // The flags take in public and private, static and instance fields but no inherited ones.
        // GetFields promises no order, so the metadata tokens, which follow the declarations,
        // supply it.
        var declared = type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name)
            .Where(names.Contains);

        // With names a, b, a type declaring a, x, b passes, since x is filtered out; one declaring
        // b, a or only a fails.
        Assert.Equal(names, declared);
    }
}
