/*
 * Drives button components by calling their pointer handlers directly and advancing the headless
 * host in small fixed steps, so that each animation phase or delay can be checked at a known time.
 * The press animation reads its scales and times from a config row that ScaleButton opens before
 * it creates the button. The hold button and the click block are created in their tests and
 * watched through their events or the caption text. A last test covers the UI tools' type names
 * and their handling of children.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.UI;

/// <summary>Press animation, hold button, click block and rule button in stepped time.</summary>
[Collection(TestWorld.Collection)]
public sealed class ButtonBehaviourTests : IDisposable
{
    private const float Dt = 0.01f;
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The scale goes from 1 to 0.9 in 0.1 s and after the release to 1.05 in another 0.1 s.
    /// Waiting 0.12 s passes the end of each phase without reaching the next one.
    /// </summary>
    [Fact]
    public void A_press_shrinks_then_the_release_grows_and_the_return_jumps_to_rest()
    {
        var scale = ScaleButton(new CfgUIButtonScaleInfo { scale_type = 1, init_scale = 1f, first_scale = 0.9f, second_scale = 1.05f, first_time = 0.1f, second_time = 0.1f, init_time = 0.1f });

        scale.OnPointerDown();
        Steps(0.12f);
        Assert.Equal(0.9f, scale.Transform.LocalScale.X, 3);
        scale.OnPointerUp();
        Steps(0.12f);
        Assert.Equal(1.05f, scale.Transform.LocalScale.X, 3);
        // One 0.01 s step is enough to be back at 1, although init_time is 0.1: the return is a
        // jump, not a third eased phase.
        HeadlessHost.Step(Dt);
        Assert.Equal(1f, scale.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_release_during_the_press_waits_for_the_press_phase()
    {
        var scale = ScaleButton(new CfgUIButtonScaleInfo { scale_type = 1, init_scale = 1f, first_scale = 0.8f, second_scale = 1.2f, first_time = 0.1f, second_time = 0.1f, init_time = 0.1f });

        scale.OnPointerDown();
        Steps(0.03f);
        scale.OnPointerUp();
        Steps(0.05f);
        // 0.08 s after the press its 0.1 s phase is still running, so the release at 0.03 s must
        // not have turned the scale round yet.
        Assert.True(scale.Transform.LocalScale.X < 0.9f, "still shrinking: " + scale.Transform.LocalScale.X);
        // Adds 14 steps, 0.22 s in all: just past the two phases of 0.1 s. A longer wait could run
        // into the jump back to rest and miss the large scale.
        Steps(0.135f);
        Assert.True(scale.Transform.LocalScale.X > 1.1f, "released after the press: " + scale.Transform.LocalScale.X);
    }

    [Fact]
    public void Switched_off_or_without_an_entry_nothing_moves()
    {
        var off = ScaleButton(new CfgUIButtonScaleInfo { scale_type = 1, init_scale = 1f, first_scale = 0.5f, second_scale = 1.5f });
        // Despite its name, true switches the animation off: the press below leaves the scale at
        // 1.
        off.IsVaild = true;
        off.OnPointerDown();
        Steps(0.2f);
        Assert.Equal(1f, off.Transform.LocalScale.X);

        // The config opened above has a row for scale_type 1 only, so type_3 finds no entry and
        // the button keeps its own scale of 0.7.
        var plain = ScaleButton(null, UIScaleType.type_3, own: 0.7f);
        plain.OnPointerDown();
        Steps(0.2f);
        plain.OnPointerUp();
        Steps(0.5f);
        Assert.Equal(0.7f, plain.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// A hold of 0.05 s ends before the interval, so only the release is heard. A hold of 1 s gives
    /// one press, not a repeated one.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "release")]
    [InlineData(1f, "press release")]
    public void The_hold_button_presses_once_after_its_interval(float held, string heard)
    {
        var log = new List<string>();
        var button = new SceneObject("Hold").AddComponent<UGUIRepeatButton>();
        button.onPress.AddListener(() => log.Add("press"));
        button.onRelease.AddListener(() => log.Add("release"));
        var data = new PointerEventData(null);

        button.OnPointerDown(data);
        Steps(held);
        button.OnPointerUp(data);
        // Time goes on after the release to show that no late press follows.
        Steps(0.2f);

        Assert.Equal(heard, string.Join(" ", log));
    }

    [Fact]
    public void A_click_ends_the_hold_before_it_presses()
    {
        int presses = 0;
        var button = new SceneObject("Hold").AddComponent<UGUIRepeatButton>();
        button.onPress.AddListener(() => presses++);
        var data = new PointerEventData(null);

        button.OnPointerDown(data);
        // No pointer-up is sent, so the click alone has to cancel the pending press.
        button.OnPointerClick(data);
        Steps(0.5f);

        Assert.Equal(0, presses);
    }

    [Fact]
    public void The_click_block_counts_down_and_gives_the_caption_back()
    {
        var obj = new SceneObject("Send");
        obj.AddComponent<RectTransform>();
        var caption = new SceneObject("Caption");
        caption.Transform.SetParent(obj.Transform, false);
        caption.AddComponent<Text>().Content = "Send";
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        // Added after the caption and the button exist. The test wires nothing between them, yet
        // the click below starts the countdown.
        var block = obj.AddComponent<UGUIButtonFobid>();
        var shown = new List<string>();

        button.OnClick.Invoke();
        // 60 steps of 0.1 s cover 6 s, enough for the whole countdown. A caption is recorded only
        // when it changes, so the list shows the order and not the durations.
        for (int i = 0; i < 60; i++)
        {
            HeadlessHost.Step(0.1f);
            var text = caption.GetComponent<Text>()!.Content;
            if (shown.Count == 0 || shown[^1] != text)
            {
                shown.Add(text);
            }

            if (i == 10)
            {
                // A second click about one second in must not restart the count, which would
                // repeat numbers in the recorded list.
                block.OnButtonClick();
            }
        }

        Assert.Equal(["5", "4", "3", "2", "1", "0", "Send"], shown);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void UI_tools_name_types_relayer_and_empty_parents_within_the_frame()
    {
        // The UGUI prefix is shortened to UI, the engine's own Image keeps "UI." in front, and
        // null gives the text "Null".
        Assert.Equal("UIRichText", UGUITools.GetTypeName<UGUIRichText>());
        Assert.Equal("UISprite", UGUITools.GetTypeName(new SceneObject("s").AddComponent<UGUISprite>()));
        Assert.Equal("UI.Image", UGUITools.GetTypeName<Image>());
        Assert.Equal("Null", UGUITools.GetTypeName(null));

        var parent = new SceneObject("Parent") { Layer = 5 };
        parent.AddComponent<RectTransform>();
        var child = UGUITools.AddChild(parent);
        var typed = UGUITools.AddChild<UGUIButtonEx>(parent);
        // The child takes over the parent's layer and starts at zero with a RectTransform; the
        // typed variant is also named after its shortened type.
        Assert.Equal((5, Vector3.Zero, true), (child.Layer, child.Transform.LocalPosition, child.Transform is RectTransform));
        Assert.Equal(("UIButtonEx", 5), (typed.Owner.Name, typed.Owner.Layer));

        TovrinGame.is_playing = true;
        UGUITools.DestroyChildren(parent.Transform);
        // Checked with no frame step in between, so the children have to be detached during the
        // call itself.
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    /// <summary>
    /// Sets up the button on an inactive template and activates only the copy, so the component
    /// starts with its type and scale already in place. A null row opens no config and leaves an
    /// earlier one in force.
    /// </summary>
    private static ButtonScaleForClick ScaleButton(CfgUIButtonScaleInfo? row, UIScaleType type = UIScaleType.type_1, float own = 1f)
    {
        if (row is not null)
        {
            NamedConfigFixture.Open((UIButtonScaleManager.ConfigName, new CfgUIButtonScaleConfig { button_group = { row } }));
        }

        var template = new SceneObject("Btn");
        template.AddComponent<RectTransform>();
        template.Transform.LocalScale = new Vector3(own);
        EventTriggerListener.Get(template);
        template.SetActive(false);
        template.AddComponent<ButtonScaleForClick>()._scaleType = type;
        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        return copy.GetComponent<ButtonScaleForClick>()!;
    }

    private static void Steps(float seconds)
    {
        // The small tolerance keeps float rounding from adding a frame: 0.12 s gives exactly 12
        // steps.
        for (float t = 0f; t < seconds - 0.0001f; t += Dt)
        {
            HeadlessHost.Step(Dt);
        }
    }
}
