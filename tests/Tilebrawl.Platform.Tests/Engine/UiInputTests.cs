/*
 * Drives buttons, sliders and input fields through simulated touches and keys, and checks the
 * events they raise. Each test case gets its own 300 × 600 pixel host and one canvas, and the
 * tests place elements in canvas units from the centre, converting them to window pixels with Px.
 * TouchDown, TouchMove, TouchUp and Type are followed by host.Step so that a frame handles them,
 * whereas the tests check results straight after Tap and PressKey. The last test covers UiEvent
 * alone, the listener list behind onClick.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class UiInputTests
{
    /// <summary>
    /// 300 × 600 pixels gives a canvas of 600 × 1200 units at half a pixel per unit, so points up
    /// to 300 to either side and 600 up or down are on screen.
    /// </summary>
    private readonly GameHost host = TestGame.Create(300, 600);
    private readonly Canvas canvas;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// canvas is created in it.
    /// </summary>
    public UiInputTests() => canvas = Canvas.Create("Canvas");

    /// <summary>
    /// The button is 200 × 80 around its centre: placed at (0, 100) it covers x from -100 to 100
    /// and y from 60 to 140. The Image is what touches hit.
    /// </summary>
    private Button MakeButton(string name, Vector2 at, Transform? parent = null)
    {
        var image = UiLayoutTests.Box(name, parent ?? canvas.transform, at, new Vector2(200, 80));
        return image.gameObject.AddComponent<Button>();
    }

    private Vector2 Px(float x, float y) => host.PixelOfCanvasPoint(x, y);

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once_on_the_release_frame()
    {
        var button = MakeButton("Play", new Vector2(0, 100));
        var clicks = new List<int>();
        button.onClick.AddListener(() => clicks.Add(Time.frameCount));
        host.Step();

        host.TouchDown(Px(50, 110));
        host.Step(3);
        Assert.Empty(clicks);
        host.TouchUp();
        host.Step(3);
        // One step before the press, three while held and one to handle the release make frame 5.
        // The two further steps must not click again.
        Assert.Equal([5], clicks);
        // PixelOf gives the centre of the element, not the point that was touched.
        Assert.Equal(host.PixelOfCanvasPoint(0, 100), host.PixelOf("Play"));
    }

    public enum Gesture
    {
        ReleasedOutside,
        PressedOutsideReleasedOver,
        DraggedOutAndBack,
        DraggedOntoAnotherButton,
    }

    [Theory]
    [InlineData(Gesture.ReleasedOutside, 0)]
    [InlineData(Gesture.PressedOutsideReleasedOver, 0)]
    [InlineData(Gesture.DraggedOutAndBack, 1)]
    [InlineData(Gesture.DraggedOntoAnotherButton, 0)]
    public void Only_a_release_over_the_pressed_button_clicks_it(Gesture gesture, int expectedClicks)
    {
        var button = MakeButton("Play", new Vector2(0, 100));
        var other = MakeButton("Other", new Vector2(0, -100));
        var clicks = 0;
        var otherClicks = 0;
        button.onClick.AddListener(() => clicks++);
        other.onClick.AddListener(() => otherClicks++);
        host.Step();

        // (0, 300) lies above both buttons, which cover y from 60 to 140 and from -140 to -60.
        host.TouchDown(gesture == Gesture.PressedOutsideReleasedOver ? Px(0, 300) : Px(0, 100));
        host.Step();
        // The default covers both gestures that finish over Play; they differ only in where they
        // began or went in between.
        var end = gesture switch
        {
            Gesture.ReleasedOutside => Px(0, 300),
            Gesture.DraggedOntoAnotherButton => Px(0, -100),
            _ => Px(0, 100),
        };
        if (gesture == Gesture.DraggedOutAndBack)
        {
            host.TouchMove(Px(0, 300));
            // The outside position needs a frame of its own, so that the button sees the finger
            // leave before it returns.
            host.Step();
        }
        host.TouchMove(end);
        host.Step();
        host.TouchUp();
        host.Step();
        Assert.Equal(expectedClicks, clicks);
        // The release over Other must not click it either, because the press did not start there.
        Assert.Equal(0, otherClicks);
    }

    public enum Lock
    {
        OwnFlag,
        CanvasGroupOnParent,
        CanvasGroupOnButton,
        ComponentDisabled,
        LockedBetweenPressAndRelease,
        DeactivatedBetweenPressAndRelease,
    }

    [Theory]
    [InlineData(Lock.OwnFlag)]
    [InlineData(Lock.CanvasGroupOnParent)]
    [InlineData(Lock.CanvasGroupOnButton)]
    [InlineData(Lock.ComponentDisabled)]
    [InlineData(Lock.LockedBetweenPressAndRelease)]
    [InlineData(Lock.DeactivatedBetweenPressAndRelease)]
    public void A_button_that_is_not_interactable_does_not_click(Lock how)
    {
        // A full-size parent between canvas and button, so that a CanvasGroup can lock the button
        // from above.
        var panel = new GameObject("Panel", ui: true, parent: canvas.transform);
        panel.rectTransform.Stretch();
        var button = MakeButton("Play", Vector2.Zero, panel.transform);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // OwnFlag and LockedBetweenPressAndRelease make the same change and differ only in when
        // Apply runs. The default branch is the deactivation.
        void Apply()
        {
            switch (how)
            {
                case Lock.OwnFlag:
                case Lock.LockedBetweenPressAndRelease:
                    button.interactable = false;
                    break;
                case Lock.CanvasGroupOnParent:
                    panel.AddComponent<CanvasGroup>().interactable = false;
                    break;
                case Lock.CanvasGroupOnButton:
                    button.gameObject.AddComponent<CanvasGroup>().interactable = false;
                    break;
                case Lock.ComponentDisabled:
                    button.enabled = false;
                    break;
                default:
                    button.gameObject.SetActive(false);
                    break;
            }
        }
        var between = how is Lock.LockedBetweenPressAndRelease or Lock.DeactivatedBetweenPressAndRelease;
        if (!between)
        {
            Apply();
        }
        host.Step();

        host.TouchDown(Px(0, 0));
        host.Step();
        // The press has already landed on a working button, so the lock has to be checked again at
        // the release.
        if (between)
        {
            Apply();
        }
        host.TouchUp();
        host.Step(2);
        Assert.Equal(0, clicks);
        // Press reports whether it could click the named button, so it must answer false and raise
        // nothing.
        Assert.False(host.Press("Play"));
        Assert.Equal(0, clicks);
        // The half-transparent tint is expected where the button is active and enabled but locked
        // by its own flag or by a group.
        if (how is not (Lock.DeactivatedBetweenPressAndRelease or Lock.ComponentDisabled))
        {
            Assert.Equal(0.5f, button.GetComponent<Image>()!.stateTint.a);
        }
    }

    [Fact]
    public void A_touch_on_a_child_image_clicks_the_button_and_a_cover_in_front_takes_it_instead()
    {
        var button = MakeButton("Play", Vector2.Zero);
        // The icon is a raycast target itself and covers x from -80 to -40, so the touch lands on
        // it and the click has to travel up to the button.
        UiLayoutTests.Box("Icon", button.transform, new Vector2(-60, 0), new Vector2(40, 40));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();

        host.Tap(Px(-60, 0));
        Assert.Equal(1, clicks);

        // Added later under the same canvas, the cover lies in front of the button but is not its
        // child. It spans x from 40 to 80, so the tap at 0 still reaches the button.
        UiLayoutTests.Box("Cover", canvas.transform, new Vector2(60, 0), new Vector2(40, 40));
        host.Tap(Px(60, 0));
        Assert.Equal(1, clicks);
        host.Tap(Px(0, 0));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_game_goes_on()
    {
        var button = MakeButton("Play", Vector2.Zero);
        button.onClick.AddListener(() => throw new InvalidOperationException("handler fault"));
        host.Step();
        // The exception must not escape from Tap, or the test would end here; the step after it
        // shows that frames still run.
        host.Tap(Px(0, 0));
        host.Step();
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("handler fault"));
    }

    /// <summary>
    /// The track runs from x = -100 to 100 for values 0 to 10, so one value step is 20 units. The
    /// fill is no raycast target and leaves touches to the track.
    /// </summary>
    private Slider MakeSlider()
    {
        var track = UiLayoutTests.Box("Volume", canvas.transform, new Vector2(0, 0), new Vector2(200, 40));
        var slider = track.gameObject.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        var fill = new GameObject("Fill", ui: true, parent: track.transform);
        fill.AddComponent<Image>().raycastTarget = false;
        slider.fillRect = fill.rectTransform;
        return slider;
    }

    [Fact]
    public void Dragging_a_slider_follows_the_finger_and_stops_at_the_ends()
    {
        var slider = MakeSlider();
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        host.Step();

        host.TouchDown(Px(-50, 0));
        host.Step();
        // (-50 + 100) / 200 × 10 = 2.5.
        Assert.Equal(2.5f, slider.value, 1e-4f);
        // y = 30 is off the track, which ends at 20, but a drag that began on it goes on: (60 +
        // 100) / 200 × 10 = 8.
        host.TouchMove(Px(60, 30));
        host.Step();
        Assert.Equal(8f, slider.value, 1e-4f);
        // A frame without movement must not raise onValueChanged again; the list below holds just
        // four values.
        host.Step();
        host.TouchMove(Px(250, 0));
        host.Step();
        Assert.Equal(10f, slider.value);
        host.TouchMove(Px(-280, 0));
        host.Step();
        Assert.Equal(0f, slider.value);
        host.TouchUp();
        host.Step();
        Assert.Equal([2.5f, 8f, 10f, 0f], seen.Select(v => MathF.Round(v, 3)));

        // The fill covers the left part of the track up to the value.
        slider.value = 5;
        Span<Vector3> c = stackalloc Vector3[4];
        slider.fillRect!.GetWorldCorners(c);
        Assert.Equal(-100f, c[0].X, 1e-3f);
        Assert.Equal(0f, c[2].X, 1e-3f);
    }

    [Fact]
    public void A_slider_in_whole_numbers_snaps_and_a_locked_one_does_not_move()
    {
        var slider = MakeSlider();
        slider.wholeNumbers = true;
        host.Step();
        // -46 gives 54 / 200 × 10 = 2.7, which rounds to 3. The locked touch at 90 would give 9.5
        // if it were accepted.
        host.TouchDown(Px(-46, 0));
        host.Step();
        Assert.Equal(3f, slider.value);
        host.TouchUp();
        host.Step();

        slider.interactable = false;
        host.TouchDown(Px(90, 0));
        host.Step();
        host.TouchUp();
        host.Step();
        Assert.Equal(3f, slider.value);
    }

    /// <summary>
    /// A limit of 0 means no limit. The field covers y from 170 to 230, so a tap at (0, 200)
    /// focuses it.
    /// </summary>
    private InputField MakeField(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var box = UiLayoutTests.Box("Name", canvas.transform, new Vector2(0, 200), new Vector2(300, 60));
        var field = box.gameObject.AddComponent<InputField>();
        field.characterLimit = limit;
        field.contentType = type;
        field.textComponent = new GameObject("Text", ui: true, parent: box.transform).AddComponent<Text>();
        return field;
    }

    [Fact]
    public void An_input_field_takes_typed_text_backspace_and_ends_on_Return()
    {
        var field = MakeField();
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        host.Step();

        host.Type("ignored");
        host.Step();
        Assert.Equal("", field.text);

        host.Tap(Px(0, 200));
        Assert.True(field.isFocused);
        Assert.Same(field, host.Engine.EventSystem.focusedField);
        host.Type("José");
        host.Step();
        Assert.Equal("José", field.text);
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("Jos", field.text);
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("Jo", field.text);
        // The tab is dropped, while the two letters are kept.
        host.Type("hn\t");
        host.Step();
        Assert.Equal("John", field.text);
        // Only the start is compared while the field has focus, since the label may show more than
        // the text; once the edit has ended it must match exactly.
        Assert.StartsWith("John", field.textComponent!.text);

        host.PressKey(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(["John"], ends);
        host.Type("more");
        host.Step();
        Assert.Equal("John", field.text);
        // Text typed for one frame raises one change, not one per character, and typing without
        // focus raises none.
        Assert.Equal(["José", "Jos", "Jo", "John"], changes);
        Assert.Equal("John", field.textComponent.text);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit()
    {
        var field = MakeField();
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        host.Step();
        host.Tap(Px(0, 200));
        host.Type("ab");
        host.Step();
        host.Tap(Px(0, -250));
        Assert.False(field.isFocused);
        Assert.Equal(["ab"], ends);
    }

    /// <summary>
    /// Characters are filtered one by one and unsuitable ones skipped, not the whole input: a minus
    /// counts only at the start, and a second decimal point is dropped while the digits after it
    /// stay.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 5, "Héllo wörld", "Héllo")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3.5-", "-1235")]
    [InlineData(InputContentType.DecimalNumber, 0, "-1.5x-", "-1.5")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputContentType.Alphanumeric, 0, "ab c-1!", "abc1")]
    public void An_input_field_keeps_to_its_content_type_and_limit(InputContentType type, int limit, string typed, string expected)
    {
        var field = MakeField(limit, type);
        host.Step();
        host.Tap(Px(0, 200));
        host.Type(typed);
        host.Step();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Listeners_added_or_removed_by_a_handler_count_from_the_next_run()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Second() => calls.Add("second");
        void First()
        {
            // During this first run the changes must not touch the calls under way, so Second
            // still runs twice. RemoveListener takes out one registration, which leaves one
            // Second, and Late joins at the end.
            calls.Add("first");
            e.RemoveListener(First);
            e.RemoveListener(Second);
            e.AddListener(Late);
        }
        e.AddListener(First);
        e.AddListener(Second);
        e.AddListener(Second);

        e.Invoke();
        Assert.Equal(["first", "second", "second"], calls);
        calls.Clear();
        e.Invoke();
        Assert.Equal(["second", "late"], calls);
        Assert.Equal(2, e.Count);
        // First is already gone, so removing it again does nothing.
        e.RemoveListener(First);
        Assert.Equal(2, e.Count);
    }
}
