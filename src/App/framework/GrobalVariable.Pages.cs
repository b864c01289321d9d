/*
 * Maps a PlaneName to its page class and closes that page through QaUIPage, which finds it by
 * class name and hides it rather than destroying it.
 */
using DrumPractice.App.Library;
using DrumPractice.App.Practice;

namespace DrumPractice.App.Framework;

public static partial class GrobalVariable
{
    /// <summary>Closes the page that belongs to a <see cref="PlaneName"/>; NULL and unknown values do nothing.</summary>
    public static void CloseCurrentWindowUI(PlaneName _planename)
    {
        // CurrentPlaneName stays as it was, and a page that was never shown is not registered, so
        // closing it has no effect.
        switch (_planename)
        {
            case PlaneName.Login_UI: QaUIPage.ClosePage<Login_UI>(); break;
            case PlaneName.Main_UI: QaUIPage.ClosePage<Main_UI>(); break;
            // Enum and class names differ here and in some cases below, so the pairing cannot be
            // built from the name.
            case PlaneName.ModelSele_UI: QaUIPage.ClosePage<ModeChoose_UI>(); break;
            case PlaneName.EnjoyGame_UI: QaUIPage.ClosePage<FunModeGame_UI>(); break;
            case PlaneName.GameOver_UI: QaUIPage.ClosePage<GameOver_UI>(); break;
            case PlaneName.MusicSheetGame_UI: QaUIPage.ClosePage<MusicSheetsV2_UI>(); break;
            case PlaneName.Metro_UI: QaUIPage.ClosePage<Metronome_UI>(); break;
            case PlaneName.Setting_UI: QaUIPage.ClosePage<Setup_UI>(); break;
            case PlaneName.CollectSongUI: QaUIPage.ClosePage<CollectSong_UI>(); break;
        }
    }
}
