/*
 * Tests the helpers that join the app's pages to the engine's controls: lookup by name, wiring of
 * listeners, submitting a field with Enter, filling a recycled list and loading a picture. The
 * tests build small node trees, place them on the top layer of a started app, and reach them by
 * clicks, keys and UIManager. Lookup and layers hang on static instances, so both classes join the
 * global state collection and start a new harness for each test.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public sealed class UiHelpersTests : IDisposable
{
    readonly AppHarness app = new AppHarness().Start();

    public void Dispose() => app.Dispose();

    /// <summary>A page of its own on the top layer, with the controls each test needs.</summary>
    SceneObject Controls(params Node[] children)
    {
        var page = new Node("Controls") { Stretch = Vector4.Zero };
        page.Children.AddRange(children);
        // The factory hands back the one page built above, so the template serves for a single
        // instance. Children keep the order of the arguments, which the tests rely on when they
        // call GetChild.
        return app.Scene.Instantiate(new Template("test", () => page), QaUIRoot.Instance!.topRoot);
    }

    /// <summary>
    /// The buttons are 200 wide, so two placed at -300 and 300 do not overlap and a click reaches
    /// just one of them.
    /// </summary>
    static Node ButtonNode(string name, float x) => new(name)
    {
        Position = new Vector2(x, 0),
        Size = new Vector2(200, 100),
        Components = { new Image(), new Button(), new UiBehaviour() },
    };

    [Fact]
    public void Of_two_controls_with_one_name_the_first_made_is_found_and_gets_the_listeners()
    {
        var page = Controls(ButtonNode("PlayBtn", -300), ButtonNode("PlayBtn", 300));
        var clicks = 0;

        var found = UIManager.Instance!.GetGameObject("PlayBtn")!;
        found.GetComponent<UiBehaviour>()!.AddButtonListener(() => clicks++);
        // The later button is clicked first: had the lookup returned that one, the count would
        // already be 1.
        app.Click(page.Transform.GetChild(1).SceneObject);
        Assert.Equal(0, clicks);
        app.Click(page.Transform.GetChild(0).SceneObject);

        Assert.Same(page.Transform.GetChild(0).SceneObject, found);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Wiring_nothing_changes_nothing()
    {
        Controls(ButtonNode("QuietBtn", 0));
        var ui = UIManager.Instance!.GetGameObject("QuietBtn")!.GetComponent<UiBehaviour>()!;

        // The object carries a Button but no toggle, slider or input field; a null listener must
        // be harmless in either case.
        ui.AddButtonListener(null);
        ui.AddToggleListener(null);
        ui.AddSlideListener(null);
        ui.AddInputListener(null);

        Assert.Equal(0, ui.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void Wiring_a_control_the_object_does_not_carry_is_logged_not_thrown()
    {
        Controls(ButtonNode("OnlyABtn", 0));
        using var log = Log.Capture();

        // An exception would end the test here; instead the warning has to name both the object
        // and the control it lacks.
        UIManager.Instance!.GetGameObject("OnlyABtn")!.GetComponent<UiBehaviour>()!.AddToggleListener(_ => { });

        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("OnlyABtn has no Toggle"));
    }

    /// <summary>
    /// Without submits the field comes with no InputFieldSubmit, so a test can set a validation of
    /// its own first and add the component afterwards.
    /// </summary>
    static Node SearchField(bool submits) => new("SearchField")
    {
        Size = new Vector2(600, 90),
        Components = submits
            ? new List<Component> { new Image(), new InputField(), new UiBehaviour(), new InputFieldSubmit() }
            : new List<Component> { new Image(), new InputField(), new UiBehaviour() },
        Children = { new Node("Text") { Stretch = Vector4.Zero, Components = { new Label() } } },
    };

    [Fact]
    public void Enter_in_a_search_field_submits_its_text_once_and_keeps_it()
    {
        var page = Controls(SearchField(submits: true));
        var field = page.Find("SearchField")!;
        var submitted = new List<string>();
        field.GetComponent<InputFieldSubmit>()!.onSubmit += submitted.Add;

        // The click gives the field the focus, so the typed text and the Enter key go to it.
        app.Click(field);
        app.Host.Type("abc");
        app.Host.Step();
        app.Host.PressKey(Key.Enter);

        Assert.Equal(["abc"], submitted);
        // Enter is consumed by the submit: the text stays abc and gains no line break.
        Assert.Equal("abc", field.GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void Enter_with_nobody_listening_to_the_submit_is_a_new_line()
    {
        var page = Controls(SearchField(submits: true));
        var submit = page.Find("SearchField")!.GetComponent<InputFieldSubmit>()!;

        // Takes the text, the insert position and the typed character, as a validation callback
        // does, and returns the character to insert. With no subscriber it returns the line break
        // unchanged.
        Assert.Equal('\n', submit.CheckForEnter("abc", 3, '\n'));
        Assert.Equal('x', submit.CheckForEnter("abc", 3, 'x'));
    }

    [Fact]
    public void The_submit_keeps_the_fields_own_validation_and_gives_it_back_when_hidden()
    {
        var page = Controls(SearchField(submits: false));
        var field = page.Find("SearchField")!;
        var input = field.GetComponent<InputField>()!;
        // Returning '\0' drops a character, so typing a1b leaves AB. That result, in both the
        // submitted and the kept text, shows that this validation still runs once the submit is
        // added.
        Func<string, int, char, char> noDigits = (_, _, c) => char.IsAsciiDigit(c) ? '\0' : char.ToUpperInvariant(c);
        input.OnValidateInput = noDigits;
        // Added only after the validation is set, so the component finds one to keep and give
        // back.
        var submit = field.AddComponent<InputFieldSubmit>();
        var submitted = new List<string>();
        submit.onSubmit += submitted.Add;

        app.Click(field);
        app.Host.Type("a1b");
        app.Host.Step();
        app.Host.PressKey(Key.Enter);

        Assert.Equal(["AB"], submitted);
        Assert.Equal("AB", input.Text);

        // Disabling must restore the very delegate that was set, not a wrapper around it.
        submit.Enabled = false;
        Assert.Same(noDigits, input.OnValidateInput);
    }

    [Fact]
    public void A_hidden_search_field_submits_nothing()
    {
        var page = Controls(SearchField(submits: true));
        var field = page.Find("SearchField")!;
        var submitted = new List<string>();
        field.GetComponent<InputFieldSubmit>()!.onSubmit += submitted.Add;

        // Hiding the object has to take the submit's validation off the field; none was set before
        // it, so null remains.
        field.SetActive(false);

        Assert.Null(field.GetComponent<InputField>()!.OnValidateInput);
        Assert.Empty(submitted);
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class ListHelperAndResourceTests : IDisposable
{
    readonly AppHarness app = new AppHarness().Start();

    public void Dispose() => app.Dispose();

    sealed class Cell : Component, IRecyclingCell
    {
        /// <summary>
        /// Items count from 0, so -1 marks a cell that has not yet been given an item.
        /// </summary>
        public int Index = -1;
        public void ScrollCellIndex(int index) => Index = index;
    }

    [Fact]
    public void A_list_carrying_ScrollRectInit_fills_its_cells_from_the_first_item_when_it_starts()
    {
        // The list is 400 high and a cell 100, so four cells fill it and of the 30 items only 0 to
        // 3 are expected.
        var template = new Template("SongList", () => new Node("SongList")
        {
            Size = new Vector2(400, 400),
            Components =
            {
                new Image(),
                new ScrollView { Vertical = true, Inertia = false },
                new RecyclingList
                {
                    TotalCount = 30,
                    CellTemplate = new Template("Cell", () => new Node("Cell") { Size = new Vector2(400, 100), Components = { new Image(), new Cell() } }),
                },
                new ScrollRectInit(),
            },
            Children = { new Node("Viewport") { Stretch = Vector4.Zero, Components = { new RectMask() }, Children = { new Node("Content") } } },
        });
        var list = app.Scene.Instantiate(template, QaUIRoot.Instance!.topRoot).GetComponent<RecyclingList>()!;

        // The components start within this frame, and the cells are filled then, not at
        // Instantiate.
        app.Host.Step();

        // Cells that are not active are left out and the indexes sorted, so the check does not
        // depend on the order in which the list keeps its cells.
        var shown = list.Cells.Where(c => c.cell.ActiveSelf).Select(c => c.cell.GetComponent<Cell>()!.Index).Order();
        Assert.Equal([0, 1, 2, 3], shown);
    }

    [Fact]
    public void A_picture_path_that_holds_no_picture_gives_none()
    {
        // A missing picture gives null and no exception, so a caller has to check the result.
        Assert.Null(GrobalVariable.Get_Sprite_From_Resources("Images/NoSuchPicture"));
    }
}
