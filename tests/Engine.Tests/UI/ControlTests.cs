/*
 * Exercises toggles and input fields through simulated clicks, typed text and edit keys, on a
 * canvas built anew for each test. The Make helpers assemble a control from a background image and
 * child boxes; a test then attaches listeners that record into lists, sends input, and compares
 * the lists with the control's state. Clicks are aimed by coordinates, so the box positions given
 * to the helpers and the click points in the tests must be changed together. The shared collection
 * keeps the class from running beside others in it.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

[Collection(ProcessWideState.Name)]
public sealed class ControlTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly SceneObject canvas;

    public ControlTests()
    {
        // Field initializers run before the constructor body, so the fixture is ready here.
        canvas = ui.Canvas("Canvas").SceneObject;
    }

    public void Dispose() => ui.Dispose();

    private EventSystem Events => ui.Engine.Host.EventSystem;

    [Fact]
    public void A_toggle_flips_on_click_shows_its_check_mark_and_a_group_keeps_one_on()
    {
        var group = canvas.AddComponent<ToggleGroup>();
        Toggle first = MakeToggle("First", 0f);
        Toggle second = MakeToggle("Second", 100f);
        var heard = new List<(string, bool)>();
        first.OnValueChanged.AddListener(v => heard.Add(("First", v)));
        second.OnValueChanged.AddListener(v => heard.Add(("Second", v)));
        first.Group = group;
        second.Group = group;

        // The first box spans 0 to 50 and the second 100 to 150, so x = 10 hits one and x = 110
        // the other.
        ui.Click(new Vector2(10f, 10f));
        Assert.True(first.IsOn);
        Assert.True(first.Graphic!.Enabled);

        ui.Click(new Vector2(110f, 10f));
        Assert.False(first.IsOn);
        Assert.False(first.Graphic!.Enabled);
        Assert.Same(second, group.ActiveToggle);

        // Clicking the toggle that is on changes nothing while the group forbids switching off: it
        // stays on and no fourth event is heard.
        ui.Click(new Vector2(110f, 10f));
        Assert.True(second.IsOn);
        // The order matters: the toggle being replaced reports off before the new one reports on.
        Assert.Equal([("First", true), ("First", false), ("Second", true)], heard);

        // With switching off allowed, the same click turns the last active toggle off and leaves
        // the group with none.
        group.AllowSwitchOff = true;
        ui.Click(new Vector2(110f, 10f));
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void An_input_field_takes_the_focus_on_a_press_edits_at_the_caret_and_submits_on_enter()
    {
        InputField field = MakeField();
        var changes = new List<string>();
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        var label = field.TextComponent!;
        Assert.True(field.Placeholder!.Enabled);

        ui.Click(new Vector2(50f, 20f));
        Assert.True(field.IsFocused);
        Assert.Same(field.SceneObject, Events.Focused);

        // The line break in typed text is dropped: the first change is "helo", and nothing is
        // submitted until the Enter key.
        Events.InjectText("helo\n");
        // Left puts the caret between "hel" and "o", so the next letter gives "hello".
        Events.InjectKey(EditKey.Left);
        Events.InjectText("l");
        Events.InjectKey(EditKey.End);
        Events.InjectText(" wörld😀");
        // The emoji is two UTF-16 units, and one backspace must remove both, or half a surrogate
        // pair would remain.
        Events.InjectKey(EditKey.Backspace);
        Events.InjectKey(EditKey.Home);
        Events.InjectKey(EditKey.Delete);
        Events.InjectKey(EditKey.Enter);
        ui.Engine.Step();

        Assert.Equal("ello wörld", field.Text);
        Assert.Equal("ello wörld", label.Content);
        Assert.False(field.Placeholder!.Enabled);
        // One change is reported for each insertion or deletion; Left, End, Home and Enter report
        // none.
        Assert.Equal(["helo", "hello", "hello wörld😀", "hello wörld", "ello wörld"], changes);
        Assert.Equal(["ello wörld"], submitted);
        Assert.Equal(["ello wörld"], ended);
        Assert.False(field.IsFocused);
        Assert.Null(Events.Focused);
    }

    [Fact]
    public void An_input_field_keeps_to_its_limit_ignores_typing_when_not_interactable_and_loses_the_focus_to_a_press_elsewhere()
    {
        InputField field = MakeField();
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.Focus();

        Events.InjectText("abc");
        // Only two more characters fit under the limit of 5, so "de" is taken and "f" is cut; the
        // text is not refused as a whole.
        Events.InjectText("def");
        ui.Engine.Step();
        Assert.Equal("abcde", field.Text);

        field.Interactable = false;
        Events.InjectKey(EditKey.Backspace);
        ui.Engine.Step();
        Assert.Equal("abcde", field.Text);

        // The point lies outside the 300 by 40 field, so the press takes the focus away and the
        // edit ends once.
        ui.Click(new Vector2(600f, 600f));
        Assert.False(field.IsFocused);
        Assert.Equal(["abcde"], ended);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_input_field_that_is_deactivated_or_disabled_while_focused_ends_its_edit(bool deactivateObject)
    {
        InputField field = MakeField();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.Focus();
        Events.InjectText("abc");
        ui.Engine.Step();

        if (deactivateObject)
        {
            field.SceneObject.SetActive(false);
        }
        else
        {
            field.Enabled = false;
        }

        // No step comes between the switch and these checks, so the edit must end within the
        // SetActive call or the Enabled setter itself.
        Assert.False(field.IsFocused);
        Assert.Null(Events.Focused);
        Assert.Equal(["abc"], ended);
    }

    /// <summary>
    /// The toggle sits on the background's own object, while the check mark is a child inset by 10
    /// on each side, so it can be hidden without hiding the box.
    /// </summary>
    private Toggle MakeToggle(string name, float x)
    {
        Image background = ui.ImageBox(name, canvas, x, 0f, 50f, 50f);
        var toggle = background.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = ui.ImageBox("Check", background.SceneObject, 10f, 10f, 30f, 30f);
        return toggle;
    }

    private InputField MakeField()
    {
        Image background = ui.ImageBox("Field", canvas, 0f, 0f, 300f, 40f);
        var field = background.SceneObject.AddComponent<InputField>();
        ui.Box("Text", background.SceneObject, 0f, 0f, 300f, 40f).SceneObject.AddComponent<Text>();
        ui.Box("Placeholder", background.SceneObject, 0f, 0f, 300f, 40f).SceneObject.AddComponent<Text>().Content = "Name";
        // The children are looked up by name, so these strings must match the ones given to the
        // boxes above.
        field.TextComponent = background.SceneObject.FindChild("Text")!.GetComponent<Text>();
        field.Placeholder = background.SceneObject.FindChild("Placeholder")!.GetComponent<Text>();
        return field;
    }
}
