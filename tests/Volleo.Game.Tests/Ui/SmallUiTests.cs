/*
 * Tests the small screen helpers on bare runtimes: the typing label, the timed fill bar and the
 * script that raises events when its object is shown or hidden. The rig methods build one object
 * with the components under test and hand them back, and the tests then advance time in fixed
 * steps. Hiding and showing the object is what restarts the timers and raises the hide event, so
 * several tests depend on that order.
 */
using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Game.Tests.Ui;

public class SmallUiTests
{
    /// <summary>
    /// The recorder is attached before a scene is loaded, so lines logged while loading are caught
    /// too.
    /// </summary>
    private static (EngineRuntime Rt, LogRecorder Log) Runtime()
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 1, ThrowLifecycleErrors = true });
        return (rt, new LogRecorder(rt.Log));
    }

    /// <summary>
    /// Traced for "Hi" at 0.03 s: the first frame has waited 0.03 and adds nothing, the second
    /// reaches 0.06 and adds "H", the third starts again at 0.03, the fourth adds "i". The repeated
    /// last entries check that typing stops at the full text.
    /// </summary>
    public static TheoryData<string, double, string[]> TypingCases => new()
    {
        // label, frame length, label text after each frame
        { "Hello", 0.06, ["H", "He", "Hel", "Hell", "Hello", "Hello"] },
        { "Hey", 0.25, ["H", "He", "Hey", "Hey"] },              // long frames still add one letter each
        { "Hi", 0.03, ["", "H", "H", "Hi", "Hi"] },               // 0.05 s must be exceeded, then the count starts over
        { "", 0.06, ["", "", ""] },
    };

    [Theory]
    [MemberData(nameof(TypingCases))]
    public void TextAnimation_types_at_most_one_letter_a_frame(string label, double frame, string[] expected)
    {
        var (rt, _) = Runtime();
        TextAnimation anim = null!;
        UiText text = null!;
        rt.LoadScene(r =>
        {
            var o = r.Scene.CreateObject("Label");
            text = o.AddComponent<UiText>();
            // The label is set before the first frame because the animation takes its full text
            // from it; fullText is not assigned anywhere in the test.
            text.Text = label;
            anim = o.AddComponent<TextAnimation>();
            anim.textComponent = text;
        });
        var seen = new List<string>();
        foreach (var _ in expected)
        {
            rt.Frame(frame);
            seen.Add(text.Text);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(label, anim.fullText);
    }

    private static (EngineRuntime Rt, LogRecorder Log, GameObject Obj, UiSlider Slider, ImageFillController Fill, OnEnableScript Script) FillRig(float target)
    {
        var (rt, log) = Runtime();
        GameObject obj = null!;
        UiSlider slider = null!;
        ImageFillController fill = null!;
        OnEnableScript script = null!;
        rt.LoadScene(r =>
        {
            obj = r.Scene.CreateObject("Loading");
            slider = obj.AddComponent<UiSlider>();
            fill = obj.AddComponent<ImageFillController>();
            fill.fillSlider = slider;
            fill.targetFillValue = target;
            script = obj.AddComponent<OnEnableScript>();
            // Far longer than any fill test runs, so InvokeFunc stays out of the way and only the
            // hide event matters.
            script.DelayTime = 100f;
        });
        return (rt, log, obj, slider, fill, script);
    }

    [Fact]
    public void ImageFillController_fills_over_its_time_then_hides_and_chains_through_the_hide_event()
    {
        var (rt, log, obj, slider, fill, script) = FillRig(1f);
        var chained = 0;
        script.InvokeDisFunc.AddListener(() => chained++);
        // The fill takes two seconds, so one second gives about 0.5. The range leaves room for one
        // 0.1 s frame, worth 0.05, either way.
        rt.Advance(1.0, 0.1);
        Assert.InRange(slider.Value, 0.45f, 0.55f);
        Assert.True(obj.ActiveSelf);
        // 2.1 seconds in all, just past the end: the fill hides its own object, and that hiding
        // raises InvokeDisFunc once.
        rt.Advance(1.1, 0.1);
        Assert.Equal(1f, slider.Value);
        Assert.False(obj.ActiveSelf);
        Assert.False(fill.isFilling);
        Assert.Equal(1, log.Lines.Count(l => l.Message == "SHOW OPEN"));
        Assert.Equal(1, chained);
    }

    [Fact]
    public void Showing_the_fill_again_restarts_it_from_zero()
    {
        var (rt, _, obj, slider, fill, _) = FillRig(1f);
        // 1.5 of 2 seconds gives about 0.75. After the restart, half a second must give about
        // 0.25; a fill that carried on would already be full.
        rt.Advance(1.5, 0.1);
        Assert.True(slider.Value > 0.7f);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(0f, slider.Value);
        Assert.True(fill.isFilling);
        rt.Advance(0.5, 0.1);
        Assert.InRange(slider.Value, 0.2f, 0.3f);
    }

    [Fact]
    public void A_fill_target_of_zero_never_hides_the_object()
    {
        var (rt, log, obj, slider, fill, _) = FillRig(0f);
        // More than twice the normal fill time, so a fill that could finish would have done so.
        rt.Advance(5, 0.1);
        Assert.True(obj.ActiveSelf);
        Assert.True(fill.isFilling);
        Assert.Equal(0f, slider.Value);
        Assert.DoesNotContain(log.Lines, l => l.Message == "SHOW OPEN");
    }

    private static (EngineRuntime Rt, GameObject Obj, OnEnableScript Script, List<string> Events) ScriptRig(float delay)
    {
        var (rt, _) = Runtime();
        GameObject obj = null!;
        OnEnableScript script = null!;
        var events = new List<string>();
        rt.LoadScene(r =>
        {
            obj = r.Scene.CreateObject("Screen");
            // Hidden before the script is added, so neither loading nor the frame below counts as
            // a showing, and the event list is still empty when a test first shows the object.
            obj.SetActive(false);
            script = obj.AddComponent<OnEnableScript>();
            script.DelayTime = delay;
            script.InvokeFunc.AddListener(() => events.Add("func"));
            script.InvokeDisFunc.AddListener(() => events.Add("dis"));
            script.OnAnimCompleteEvent.AddListener(() => events.Add("complete"));
        });
        rt.Frame(0.02);
        return (rt, obj, script, events);
    }

    [Fact]
    public void A_delay_of_zero_raises_InvokeFunc_on_the_first_update_after_showing()
    {
        var (rt, obj, _, events) = ScriptRig(0f);
        obj.SetActive(true);
        // Showing alone raises nothing; the event needs an update. The second frame below checks
        // that it is not raised again.
        Assert.Empty(events);
        rt.Frame(0.02);
        Assert.Equal(["func"], events);
        rt.Frame(0.02);
        Assert.Equal(["func"], events);
    }

    [Fact]
    public void InvokeFunc_waits_its_delay_and_hiding_raises_InvokeDisFunc_even_before_it()
    {
        var (rt, obj, _, events) = ScriptRig(1f);
        obj.SetActive(true);
        // Half of the one-second delay, so the hide event comes first. The 1.2 seconds after the
        // second showing cover a whole delay.
        rt.Advance(0.5, 0.02);
        obj.SetActive(false);
        Assert.Equal(["dis"], events);
        obj.SetActive(true);
        rt.Advance(1.2, 0.02);
        Assert.Equal("dis", events[0]);
        Assert.Contains("func", events);
    }

    /// <summary>
    /// Starts kinematic so that the switch to false can be seen.
    /// </summary>
    private sealed class Body : Component, IKinematicBody
    {
        public bool IsKinematic { get; set; } = true;
    }

    private sealed class Anim : Component, IAnimationPlayer;

    [Fact]
    public void Scene_operations_complete_switch_physics_on_after_half_a_second_and_disable_the_first_script()
    {
        // The 50 second delay keeps "func" out of the events compared below.
        var (rt, obj, script, events) = ScriptRig(50f);
        var body = obj.AddComponent<Body>();
        var anim = obj.AddComponent<Anim>();
        anim.Enabled = false;
        var second = obj.AddComponent<OnEnableScript>();
        obj.SetActive(true);
        script.OnCompleteScene();
        Assert.Equal(["complete"], events);
        script.RigidBodyOn();
        // 0.4 seconds is short of the half second and 0.6 is past it, which brackets the moment
        // physics and the animation are switched on.
        rt.Advance(0.4, 0.02);
        Assert.True(body.IsKinematic);
        rt.Advance(0.2, 0.02);
        Assert.False(body.IsKinematic);
        Assert.True(anim.Enabled);
        second.DestroyObject(); // the first of the type goes, whichever asks
        Assert.False(script.Enabled);
        Assert.True(second.Enabled);
        Assert.True(obj.ActiveSelf);
        // Disabling the first script raises its hide event although the object stays active, hence
        // the "dis".
        Assert.Equal(["complete", "dis"], events);
    }
}
