/*
 * Loads the MusicXML page from its registered template, opens a score written to a temporary
 * folder and steps the host to let the view react. Tests then look at the scene objects the view
 * builds, named from "Page 1", while its Current index counts from zero. Key presses take effect
 * over the following steps, so each press is followed by stepping before anything is asserted.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.MusicXml;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;
using DrumPractice.MusicXml;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.MusicXml;

/// <summary>The MusicXML page on a headless host: drawn page by page and turned with the arrow keys.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MusicXmlPageTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("drumpractice-musicxml-page-").FullName;
    readonly HeadlessHost host = new();

    /// <summary>
    /// ScoreScene.Current is static and would outlive the test, so it is cleared before the folder
    /// goes.
    /// </summary>
    public void Dispose()
    {
        ScoreScene.Current = null;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Templates must be registered before Load can find the prefab, and the instance needs a
    /// canvas as its parent. One step runs after Open so callers see the page's first frame.
    /// </summary>
    MusicXmlPageView Open(string file)
    {
        MusicXmlTemplates.Register(host.Scene);
        var canvas = host.Scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var page = host.Scene.Instantiate(host.Scene.Resources.Load("UIPrefab/" + nameof(MusicXmlView_UI))!, canvas.Transform);
        var view = page.GetComponent<MusicXmlPageView>()!;
        view.Open(file);
        host.Step();
        return view;
    }

    string LongScore()
    {
        var builder = new MusicXmlBuilder();
        for (int i = 0; i < 120; i++)
        {
            // Copied into a local per pass, so the lambda puts the attributes on the opening
            // measure alone. Every measure then has four quarters alternating F4 and C5, filling
            // its 4/4 bar.
            bool first = i == 0;
            builder.Measure(m =>
            {
                if (first) m.Attributes(divisions: 1, beats: "4", beatType: 4, clef: "percussion");
                for (int q = 0; q < 4; q++) m.Drum(q % 2 == 0 ? "F" : "C", q % 2 == 0 ? 4 : 5, 1, type: "quarter");
            });
        }
        return builder.WriteTo(folder, "long.xml");
    }

    [Fact]
    public void Arrow_keys_turn_the_pages_and_each_page_is_drawn_once()
    {
        var view = Open(LongScore());
        Assert.True(view.PageCount > 1);
        var pages = view.SceneObject.Find("Sheet/Pages")!;
        var first = pages.Find("Page 1")!;
        Assert.True(first.ActiveSelf);
        Assert.True(first.Find("Ink")!.GetComponent<RawImage>()!.Mesh.VertexCount > 100);
        Assert.Contains(first.Transform.Children, c => c.SceneObject.GetComponent<Label>()?.Text == "G");

        host.PressKey(Key.Right);
        host.Step(2);

        Assert.Equal(1, view.Current);
        Assert.False(first.ActiveSelf);
        Assert.True(pages.Find("Page 2")!.ActiveSelf);
        // The child count after the first drawing is the baseline: drawing page 2 again on the
        // second visit would add children and break the later equality.
        int children = pages.Find("Page 2")!.Transform.ChildCount;

        host.PressKey(Key.Left);
        host.Step(2);
        host.PressKey(Key.Right);
        host.Step(2);

        Assert.Equal(1, view.Current);
        Assert.Equal(children, pages.Find("Page 2")!.Transform.ChildCount);
        host.PressKey(Key.Left);
        host.Step(2);
        // Current is already 0 after the previous press, so this one checks that Left on the first
        // page stays there.
        host.PressKey(Key.Left);
        host.Step(2);
        Assert.Equal(0, view.Current);
    }

    /// <summary>
    /// One case fails on the root element, the other on a duration that is not a number inside an
    /// otherwise accepted root.
    /// </summary>
    [Theory]
    [InlineData("<opus/>", "not a score-partwise document")]
    [InlineData("<score-partwise><part-list/><part id=\"P1\"><measure number=\"1\"><note><duration>x</duration></note></measure></part></score-partwise>", "duration")]
    public void A_file_the_reader_refuses_shows_its_reason(string text, string reason)
    {
        string file = Path.Combine(folder, "bad.xml");
        File.WriteAllText(file, text);

        var view = Open(file);

        Assert.Contains(reason, view.Problem);
        Assert.Equal(view.Problem, view.SceneObject.Find("Status")!.GetComponent<Label>()!.Text);
        Assert.False(view.SceneObject.Find("Sheet")!.ActiveSelf);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var view = Open(Path.Combine(folder, "none.xml"));
        Assert.Contains("no such file", view.Problem);
    }
}
