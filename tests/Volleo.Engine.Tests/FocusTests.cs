namespace Volleo.Engine.Tests;

public class FocusTests
{
    private sealed class Watcher : Component
    {
        public readonly List<(bool Focus, int Thread)> Calls = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Calls.Add((hasFocus, Environment.CurrentManagedThreadId));
    }

    private static (EngineRuntime Rt, Watcher Active, Watcher Hidden, Watcher Disabled) Scene()
    {
        var rt = new EngineRuntime(new RuntimeOptions { ThrowLifecycleErrors = true });
        Watcher? a = null, h = null, d = null;
        rt.LoadScene(r =>
        {
            a = r.Scene.CreateObject("A").AddComponent<Watcher>();
            h = r.Scene.CreateObject("H").AddComponent<Watcher>();
            h.GameObject.SetActive(false);
            d = r.Scene.CreateObject("D").AddComponent<Watcher>();
            d.Enabled = false;
        });
        rt.Frame(1.0 / 60);
        return (rt, a!, h!, d!);
    }

    [Fact]
    public void AFocusChangeReachesActiveComponentsOnTheGameThreadAtTheNextFrame()
    {
        var (rt, active, hidden, disabled) = Scene();
        var focus = ApplicationFocus.Of(rt);
        var raised = new List<bool>();
        focus.Changed += raised.Add;

        var window = new Thread(() => focus.Report(false));
        window.Start();
        window.Join();
        Assert.Empty(active.Calls);
        rt.Frame(1.0 / 60);

        Assert.Equal([(false, Environment.CurrentManagedThreadId)], active.Calls);
        Assert.Empty(hidden.Calls);
        Assert.Empty(disabled.Calls);
        Assert.False(focus.HasFocus);
        Assert.Equal([false], raised);

        focus.Report(true);
        rt.Frame(1.0 / 60);
        Assert.Equal([false, true], active.Calls.Select(c => c.Focus));
    }

    [Fact]
    public void ARepeatedStateIsNotDeliveredAgain()
    {
        var (rt, active, _, _) = Scene();
        var focus = ApplicationFocus.Of(rt);
        focus.Report(true); // already focused
        focus.Report(false);
        focus.Report(false);
        rt.Frame(1.0 / 60);
        Assert.Equal([false], active.Calls.Select(c => c.Focus));
        Assert.Equal(1, focus.Changes);
    }
}
