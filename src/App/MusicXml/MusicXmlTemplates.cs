/*
 * Registers node trees for the MusicXML page and its slur and tie pieces as factories under
 * resource paths, and adapts the scene objects made from them to the interfaces of the score
 * layout. Register has to run on a scene before a path is loaded from it. ScoreSceneOf.Instantiate
 * loads a template and wraps the new object in a ScenePiece, through which text, size, place and
 * rotation are set. A piece is either a glyph in a child named "Label" or a band whose curve sends
 * its mesh to a RawImage; the label setters leave a band alone, and Curve is null on a glyph
 * piece.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;
using DrumPractice.MusicXml;

namespace DrumPractice.App.MusicXml;

/// <summary>The MusicXML page and the slur and tie pieces the measure layout makes by path.</summary>
public static class MusicXmlTemplates
{
    /// <summary>The controls the MusicXML page looks up.</summary>
    public static class ViewControls
    {
        /// <summary>
        /// These paths start at the page's root node and must match the node names in ViewPage, so
        /// rename both together.
        /// </summary>
        public const string Sheet = "Sheet";
        public const string Pages = "Sheet/Pages";
        public const string Title = "Header/Title";
        public const string PageNumber = "Header/PageNumber";
        public const string Status = "Status";

        /// <summary>
        /// The three text controls name Label because MusicXmlPageView writes into them; Sheet is
        /// resized and Pages scaled, which needs no component type.
        /// </summary>
        public static readonly ControlList Contract = new(nameof(MusicXmlView_UI),
            new(Sheet), new(Pages), new(Title, typeof(Label)), new(PageNumber, typeof(Label)), new(Status, typeof(Label)));
    }

    public static void Register(Scene scene)
    {
        var ui = new ThemeNodes(scene.Resources);
        scene.Resources.Register("UIPrefab/" + nameof(MusicXmlView_UI), () => ViewPage(ui));
        scene.Resources.Register(ScoreScene.SlurUp, () => Piece("slur_up"));
        scene.Resources.Register(ScoreScene.SlurDown, () => Piece("slur_down"));
        scene.Resources.Register(ScoreScene.TieUp, () => Piece("tie_up"));
        scene.Resources.Register(ScoreScene.TieDown, () => Piece("tie_down"));
        // The RawImage has to sit on the same node as SlurTiedBand, whose SetMesh looks for it
        // there.
        scene.Resources.Register(ScoreScene.SlurTiedBand, () => new Node("Slur&Tied")
        {
            Anchor = new Vector2(0, 1), Pivot = Vector2.Zero, Size = Vector2.Zero,
            Components = { new RawImage { Color = Color.Black, RaycastTarget = false }, new SlurTiedBand() },
        });
    }

    /// <summary>A piece starts at its node's point; its label (in the piece font) is moved along as its size is set.</summary>
    static Node Piece(string name) => new(name)
    {
        Anchor = new Vector2(0, 1), Pivot = Vector2.Zero, Size = Vector2.Zero,
        Children =
        {
            new Node("Label")
            {
                // The centre pivot is why SetFontSize shifts the label by half the glyph's length.
                // The 10 by 10 size holds until that call.
                Anchor = new Vector2(0, 0), Pivot = new Vector2(0.5f, 0.5f), Size = new Vector2(10, 10),
                Components = { new Label { Font = MusicXmlGlyphs.Pieces, FontSize = MusicXmlGlyphs.FontSize, Color = Color.Black,
                    Alignment = TextAnchor.MiddleCenter, Wrap = false, RichText = false, RaycastTarget = false } },
            },
        },
    };

    /// <summary>
    /// The sheet sits 40 below the middle, half the header's height of 80, which centres it in the
    /// space under the header. Its size of 100 by 100 is replaced by MusicXmlPageView.FitSheet.
    /// </summary>
    static Node ViewPage(ThemeNodes ui) => new(nameof(MusicXmlView_UI))
    {
        Stretch = Vector4.Zero,
        Components = { new MusicXmlPageView() },
        Children =
        {
            ui.Fill("Background", Theme.Background, blocks: true),
            new Node("Sheet")
            {
                Anchor = new Vector2(0.5f, 0.5f), Pivot = new Vector2(0.5f, 0.5f), Position = new Vector2(0, -40), Size = new Vector2(100, 100),
                Components = { new Image { Color = Color.White, RaycastTarget = false } },
                Children = { new Node("Pages") { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Size = Vector2.Zero } },
            },
            new Node("Header")
            {
                AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), Size = new Vector2(0, 80),
                Components = { new Image { Color = Theme.Surface, RaycastTarget = false } },
                Children =
                {
                    ui.Text("Title", "", Theme.FontBody, Theme.TextPrimary, new Vector2(1300, 60), new Vector2(-260, 0), TextAnchor.MiddleLeft),
                    ui.Text("PageNumber", "", Theme.FontBody, Theme.TextPrimary, new Vector2(480, 60), new Vector2(680, 0), TextAnchor.MiddleRight),
                },
            },
            ui.Text("Status", "", Theme.FontBody, Theme.TextPrimary, new Vector2(1600, 400), new Vector2(0, 0)),
        },
    };
}

/// <summary>The curve component of a band piece: its mesh is drawn by the piece's raw image.</summary>
public sealed class SlurTiedBand : Component, IMeshHolder
{
    Slur_Tied_Bezier? _curve;

    /// <summary>
    /// Made on first use and then kept, so repeated reads work on the same curve.
    /// </summary>
    public Slur_Tied_Bezier Curve => _curve ??= new Slur_Tied_Bezier(this);

    public void SetMesh(CurveMesh mesh)
    {
        // The page is flat, so Z is dropped; the triangle indices still fit because the vertices
        // keep their order and number.
        var vertices = mesh.Vertices.Select(v => new Vector2(v.X, v.Y)).ToArray();
        GetComponent<RawImage>()!.SetMesh(vertices, new Vector2[vertices.Length], mesh.Triangles);
    }
}

/// <summary>A scene object as the score records see it.</summary>
public class SceneNodeHandle(SceneObject obj) : ISceneNode
{
    /// <summary>
    /// Lets code that holds a record's ISceneNode get back to the scene object by a cast, as
    /// SetParent and MusicXmlPageView.Show do.
    /// </summary>
    public SceneObject Object { get; } = obj;

    public void Activate() => Object.SetActive(true);

    public void Deactivate() => Object.SetActive(false);
}

/// <summary>A slur or tie piece made from its template.</summary>
public sealed class ScenePiece(SceneObject obj) : SceneNodeHandle(obj), IScorePiece
{
    Label? LabelOf => Object.Find("Label")?.GetComponent<Label>();

    /// <summary>
    /// A parent that is not a SceneNodeHandle has no scene object to attach to, so the call then
    /// changes nothing.
    /// </summary>
    public void SetParent(ISceneNode parent)
    {
        if (parent is SceneNodeHandle handle)
            Object.Transform.SetParent(handle.Object.Transform);
    }

    /// <summary>
    /// Call this before SetFontSize, which picks the glyph's length by the text.
    /// </summary>
    public void SetText(string text)
    {
        if (LabelOf is { } label) label.Text = text;
    }

    /// <summary>The label's glyph runs from the piece's point, so its centre moves out by half its length.</summary>
    public void SetFontSize(float size)
    {
        if (LabelOf is not { } label) return;
        label.FontSize = size;
        // At size 64 a "." is 1.204 * 64 = 77 units long, so its box is about 92 by 96 and its
        // centre lies 38.5 from the piece's point. Text other than "." and "/" gets the slur
        // length.
        float width = (label.Text is "." or "/" ? MusicXmlGlyphs.TieWidth : MusicXmlGlyphs.SlurWidth) * size;
        label.Transform.SizeDelta = new Vector2(width * 1.2f, size * 1.5f);
        label.Transform.LocalPosition = new Vector2(width * 0.5f, 0);
    }

    public void SetLocalPosition(Vector3 position) => Object.Transform.LocalPosition = new Vector2(position.X, position.Y);

    public void SetRotation(float degrees) => Object.Transform.LocalRotation = degrees;

    public Slur_Tied_Bezier? Curve => Object.GetComponent<SlurTiedBand>()?.Curve;
}

/// <summary>Makes the measure layout's pieces from the scene's templates.</summary>
public sealed class ScoreSceneOf(Scene scene) : IScoreScene
{
    /// <summary>
    /// Each call makes a new object; a path that loads no template gives null, which the caller has
    /// to handle.
    /// </summary>
    public IScorePiece? Instantiate(string templatePath) =>
        scene.Resources.Load(templatePath) is { } template ? new ScenePiece(scene.Instantiate(template)) : null;
}
