namespace DrumPractice.App.Framework;

/// <summary>
/// Every page's list of the controls its component looks up, one list per page template
/// ("UIPrefab/" + the list's page). A new page adds its list here; the contract test builds
/// each template and checks the list against it.
/// </summary>
public static class ControlContracts
{
    public const string Folder = "UIPrefab/";

    public static IReadOnlyList<ControlList> Pages { get; } =
    [
        AppTemplates.TipControls.Contract,
        AppTemplates.WaitingControls.Contract,
        Library.LibraryTemplates.MainControls.Contract,
        Library.LibraryTemplates.BarControls.Contract,
        Library.LibraryTemplates.FavouritesControls.Contract,
        Library.AccountTemplates.ConsentControls.Contract,
        Library.AccountTemplates.LoginControls.Contract,
        Library.AccountTemplates.SetupControls.Contract,
        Practice.MetronomeTemplates.Controls.Contract,
        Practice.PracticeTemplates.ResultControls.Contract,
        Practice.PreviewTemplates.ModeChoiceControls.Contract,
        MusicXml.MusicXmlTemplates.ViewControls.Contract,
    ];
}
