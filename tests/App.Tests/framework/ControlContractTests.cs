/*
 * Checks the lists of control paths from both sides, against the templates and through the lookups
 * that use them. Pages() turns the contract names into theory rows, and each row finds its
 * contract again, builds that page's template and tests the listed paths. The other two tests
 * capture the log and compare the exact warnings, in order, from direct lookups and from a
 * component added to a bare object.
 */
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Framework;

/// <summary>
/// Each page's list of looked-up controls against the page's own template: a node renamed
/// or dropped in a template fails here instead of leaving a control dead on screen.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ControlContractTests : IDisposable
{
    readonly AppHarness app = new AppHarness().Start();

    public void Dispose() => app.Dispose();

    public static TheoryData<string> Pages() => new(ControlContracts.Pages.Select(p => p.Page));

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_listed_control_is_in_the_page_template_with_its_component(string page)
    {
        var contract = ControlContracts.Pages.Single(p => p.Page == page);
        var template = app.Scene.Resources.Load(ControlContracts.Folder + page);
        Assert.NotNull(template);
        var root = template.Build();

        // Failures are collected first, so one run reports each broken path of the page.
        var broken = new List<string>();
        foreach (var (path, component) in contract.Paths)
        {
            var node = root.Find(path);
            // A null component asks just for the node. IsInstanceOfType also accepts a component
            // derived from the listed type.
            if (node == null) broken.Add($"\"{path}\" is missing");
            else if (component != null && !node.GetComponents<Component>().Any(component.IsInstanceOfType))
                broken.Add($"\"{path}\" has no {component.Name}");
        }
        Assert.True(broken.Count == 0, page + ": " + string.Join("; ", broken));
    }

    [Fact]
    public void A_lookup_that_finds_nothing_warns_once_naming_the_page_and_the_path()
    {
        var root = app.Scene.Create("Page");
        app.Scene.Create("Here", root.Transform).AddComponent<Label>();
        var contract = new ControlList("Some_UI", new ControlPath("Here", typeof(Label)), new ControlPath("Gone"));
        using var log = Log.Capture();

        // This lookup succeeds and must log nothing. The next two fail for different reasons, a
        // missing node and a node without the requested component.
        Assert.NotNull(contract.Find<Label>(root, "Here"));
        Assert.Null(contract.Find(root, "Gone"));
        Assert.Null(contract.Find<Button>(root, "Here"));

        Assert.Equal(["Some_UI: no control at \"Gone\"", "Some_UI: no Button at \"Here\""], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_page_woken_without_its_controls_names_each_missing_one()
    {
        using var log = Log.Capture();
        // The warnings are expected without a host step, so the lookups must run while the
        // component is being added.
        app.Scene.Create("Waitting_UI").AddComponent<Waitting>();

        Assert.Equal(["Waitting_UI: no control at \"Percent\"", "Waitting_UI: no control at \"DownloadTip\""], log.Messages(LogLevel.Warning));
    }
}
