using System.Collections;
using Volleo.Engine;

namespace Volleo.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public string Tag2 = "";
        public GameObject? Link;
        public List<GameObject> Items = new();
        public event Action? Something;
        public void Raise() => Something?.Invoke();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("Fixed");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void ComponentsGoThroughTheirLifecycleInOrder()
    {
        var rt = new EngineRuntime();
        Probe? p = null;
        rt.LoadScene(r => p = r.Scene.CreateObject("A").AddComponent<Probe>());
        Assert.Equal(["Awake", "OnEnable"], p!.Calls);
        rt.Frame(0.02);
        Assert.Equal(["Awake", "OnEnable", "Start", "Fixed", "Update"], p.Calls);
        p.Calls.Clear();
        p.GameObject.SetActive(false);
        rt.Frame(0.02);
        p.GameObject.SetActive(true);
        rt.Frame(0.02);
        Assert.Equal(["OnDisable", "OnEnable", "Fixed", "Update"], p.Calls); // Start runs only once
        p.Calls.Clear();
        rt.Scene.Destroy(p.GameObject);
        Assert.False(p.IsDestroyed); // destruction waits for the end of the frame
        rt.Frame(0.02);
        Assert.Equal(["OnDisable", "OnDestroy"], p.Calls);
        Assert.True(p.GameObject.IsDestroyed);
        Assert.Empty(rt.Scene.Roots);
    }

    [Fact]
    public void SceneLinksAreSetBeforeAnyComponentWakes()
    {
        var rt = new EngineRuntime();
        string? seen = null;
        rt.LoadScene(r =>
        {
            var a = r.Scene.CreateObject("A").AddComponent<LinkReader>();
            a.OnAwake = () => seen = a.Text;
            a.Text = "linked";
        });
        Assert.Equal("linked", seen);
    }

    private sealed class LinkReader : Component
    {
        public string Text = "";
        public Action? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke();
    }

    [Fact]
    public void AHiddenObjectWakesWhenFirstShownAndChildrenFollowTheirParent()
    {
        var rt = new EngineRuntime();
        Probe? child = null;
        GameObject? parent = null;
        rt.LoadScene(r =>
        {
            parent = r.Scene.CreateObject("P");
            parent.SetActive(false);
            child = r.Scene.CreateObject("C", parent).AddComponent<Probe>();
        });
        rt.Frame(0.02);
        Assert.Empty(child!.Calls);
        Assert.False(child.GameObject.ActiveInHierarchy);
        parent!.SetActive(true);
        rt.Frame(0.02);
        Assert.Equal(["Awake", "OnEnable", "Start", "Fixed", "Update"], child.Calls);
    }

    [Fact]
    public void CopiesPointLinksIntoTheCopyAndStartWithoutHandlers()
    {
        var rt = new EngineRuntime();
        rt.LoadScene(_ => { });
        var template = rt.Scene.CreateTemplate("T");
        var inner = rt.Scene.CreateObject("Inner", template);
        var outside = rt.Scene.CreateObject("Outside");
        var probe = template.AddComponent<Probe>();
        probe.Link = inner;
        probe.Items.Add(outside);
        probe.Tag2 = "tuned";
        var raised = 0;
        probe.Something += () => raised++;
        Assert.Empty(probe.Calls); // templates never run

        var copy = rt.Scene.Instantiate(probe);
        Assert.NotSame(probe, copy);
        Assert.Equal("tuned", copy.Tag2);
        Assert.Same(copy.GameObject.FindChild("Inner"), copy.Link);
        Assert.NotSame(probe.Items, copy.Items);
        Assert.Same(outside, copy.Items[0]); // links out of the template stay as they are
        copy.Raise();
        Assert.Equal(0, raised);
        Assert.Equal(["Awake", "OnEnable"], copy.Calls);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void AddingAndDestroyingDuringUpdatesIsSafe()
    {
        var rt = new EngineRuntime();
        rt.LoadScene(r => r.Scene.CreateObject("Spawner").AddComponent<Spawner>());
        for (var i = 0; i < 5; i++) rt.Frame(0.02);
        // Each frame makes one object and destroys the one before it: one remains.
        Assert.Equal(2, rt.Scene.Roots.Count);
    }

    private sealed class Spawner : Component
    {
        private GameObject? _last;
        protected internal override void Update()
        {
            if (_last != null) Destroy(_last);
            _last = Engine.Scene.CreateObject("Spawned");
            _last.AddComponent<Probe>();
        }
    }

    [Fact]
    public void AReloadRebuildsTheSceneAndKeepsSurvivors()
    {
        var rt = new EngineRuntime();
        var builds = 0;
        rt.LoadScene(r =>
        {
            builds++;
            r.Scene.CreateObject("Board");
            if (r.SceneLoads == 0) r.KeepOnReload(r.Scene.CreateObject("Keeper"));
        });
        var keeper = rt.Scene.Find("Keeper");
        var board = rt.Scene.Find("Board");
        rt.ReloadScene();
        rt.Frame(0.02);
        Assert.Equal(2, builds);
        Assert.Same(keeper, rt.Scene.Find("Keeper"));
        Assert.True(board!.IsDestroyed);
        Assert.NotNull(rt.Scene.Find("Board"));
    }

    [Fact]
    public void LifecycleFailuresAreLoggedAndTheFrameGoesOn()
    {
        var rt = new EngineRuntime();
        var log = new LogRecorder(rt.Log);
        Probe? after = null;
        rt.LoadScene(r =>
        {
            r.Scene.CreateObject("Bad").AddComponent<Thrower>();
            after = r.Scene.CreateObject("Good").AddComponent<Probe>();
        });
        rt.Frame(0.02);
        Assert.True(log.ContainsPart("boom"));
        Assert.Contains("Update", after!.Calls);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Start() => throw new InvalidOperationException("boom");
    }
}
