using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Engine.Tests;

public class PlatformTests
{
    public static TheoryData<string, Action<ISettingsStore>> SettingsChanges => new()
    {
        { "SetInt", s => s.SetInt("k", 1) },
        { "SetFloat", s => s.SetFloat("k", 1.5f) },
        { "SetString", s => s.SetString("k", "v") },
        { "DeleteKey", s => s.DeleteKey("k") },
        { "DeleteAll", s => s.DeleteAll() },
    };

    [Theory]
    [MemberData(nameof(SettingsChanges))]
    public void A_store_is_unsaved_until_its_first_save_and_after_each_change_but_not_after_a_read(string _, Action<ISettingsStore> change)
    {
        var s = new MemorySettingsStore();
        Assert.True(s.Unsaved);
        s.SetString("k", "first");
        s.Save();
        Assert.False(s.Unsaved);
        Assert.Equal("first", s.GetString("k"));
        Assert.True(s.HasKey("k"));
        Assert.False(s.Unsaved);
        change(s);
        Assert.True(s.Unsaved);
        s.Save();
        Assert.False(s.Unsaved);
    }

    [Fact]
    public void TheFileStoreKeepsTypesAndWritesOnlyOnSave()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volleo-settings-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "settings.json");
        try
        {
            var s = new FileSettingsStore(path);
            Assert.Equal(0, s.GetInt("COINS"));
            Assert.Equal(1, s.GetInt("BEST_SCORE", 1));
            Assert.Equal("", s.GetString("name"));
            s.SetInt("COINS", 3);
            s.SetFloat("DVL", 2.5f);
            s.SetString("name", "Ada \"quoted\"");
            Assert.False(File.Exists(path));
            s.Save();
            Assert.False(File.Exists(path + ".tmp"));
            var again = new FileSettingsStore(path);
            Assert.Equal(3, again.GetInt("COINS"));
            Assert.Equal(2.5f, again.GetFloat("DVL"));
            Assert.Equal("Ada \"quoted\"", again.GetString("name"));
            Assert.Equal(0f, again.GetFloat("COINS")); // a key read as another type is absent
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void ADamagedSettingsFileIsKeptAsideAndNotOverwrittenSilently()
    {
        var dir = Path.Combine(Path.GetTempPath(), "volleo-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        try
        {
            File.WriteAllText(path, "{ not json");
            var s = new FileSettingsStore(path);
            Assert.NotNull(s.LoadError);
            Assert.Single(Directory.GetFiles(dir, "settings.json.damaged-*"));
            Assert.Equal(0, s.GetInt("COINS"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ThePointerLatchesOncePerFrame()
    {
        var p = new Pointer();
        p.OnDown(new Vector2(1, 2));
        p.OnUp(new Vector2(1, 2));
        p.BeginFrame();
        Assert.True(p.PressedThisFrame && p.ReleasedThisFrame && !p.Held);
        p.BeginFrame();
        Assert.False(p.PressedThisFrame || p.ReleasedThisFrame || p.Held);
        p.OnDown(new Vector2(3, 4));
        p.BeginFrame();
        p.OnMove(new Vector2(5, 6));
        p.BeginFrame();
        Assert.True(p.Held && !p.PressedThisFrame);
        Assert.Equal(new Vector2(5, 6), p.Position);
        p.Blocked = true;
        p.OnUp(new Vector2(5, 6));
        p.BeginFrame();
        Assert.False(p.ReleasedThisFrame || p.Held);
    }

    [Fact]
    public void TwoClicksInOneFrameReachTwoFramesInOrderAndADragKeepsItsPressPoint()
    {
        var p = new Pointer();
        p.OnDown(new Vector2(1, 1));
        p.OnUp(new Vector2(1, 1));
        p.OnMove(new Vector2(7, 7));
        p.OnDown(new Vector2(2, 2));
        p.OnUp(new Vector2(2, 2));
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            p.BeginFrame();
            seen.Add($"{(p.PressedThisFrame ? "P" : "")}{(p.ReleasedThisFrame ? "R" : "")}{(p.Held ? "H" : "")}@{p.Position.X}");
        }
        // The first click, then the move and the second click in the next frame, then nothing.
        Assert.Equal(["PR@1", "PR@2", "@2"], seen);

        p.OnDown(new Vector2(10, 10));
        p.OnMove(new Vector2(10, 30));
        p.BeginFrame();
        Assert.True(p.PressedThisFrame && p.Held);
        Assert.Equal(new Vector2(10, 10), p.PressPosition);
        Assert.Equal(new Vector2(10, 30), p.Position);
    }

    [Fact]
    public void TheCameraMapsTheViewToItsWorldRectangle()
    {
        var rt = new EngineRuntime();
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        Camera? cam = null;
        rt.LoadScene(r => cam = r.Scene.CreateObject("Cam").AddComponent<Camera>());
        cam!.OrthographicSize = 8;
        Assert.Equal(new Rect(-4.5f, -8f, 9f, 16f), cam.WorldRect);
        Assert.Equal(new Vector3(-4.5f, 8f, 0f), cam.ScreenToWorld(Vector2.Zero));
        Assert.Equal(new Vector3(0f, 0f, 0f), cam.ScreenToWorld(new Vector2(270, 480)));
        Assert.Equal(new Vector2(540, 960), cam.WorldToScreen(new Vector3(4.5f, -8f, 0f)));
    }

    [Fact]
    public void ButtonsClickOnPressAndReleaseOverThemAndPanelsOnTopStopPresses()
    {
        var rt = new EngineRuntime();
        UiButton? button = null;
        UiPanel? cover = null;
        rt.LoadScene(r =>
        {
            var canvas = r.Scene.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            button = r.Scene.CreateObject("B", canvas).AddComponent<UiButton>();
            button.Rect = new Rect(100, 100, 100, 50);
            cover = r.Scene.CreateObject("Cover", canvas).AddComponent<UiPanel>();
            cover.Rect = new Rect(0, 0, 540, 960);
            cover.GameObject.SetActive(false);
        });
        var clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        void Tap(Vector2 down, Vector2 up)
        {
            rt.Pointer.OnDown(down);
            rt.Frame(0.02);
            rt.Pointer.OnUp(up);
            rt.Frame(0.02);
        }
        Tap(new(150, 125), new(150, 125));
        Assert.Equal(1, clicks);
        Tap(new(150, 125), new(400, 400)); // released elsewhere
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Tap(new(150, 125), new(150, 125));
        Assert.Equal(1, clicks);
        button.Interactable = true;
        cover!.GameObject.SetActive(true);
        Tap(new(150, 125), new(150, 125));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TypedTextGoesToTheFocusedFieldWithinItsLimit()
    {
        var rt = new EngineRuntime();
        UiInputField? field = null;
        rt.LoadScene(r =>
        {
            var canvas = r.Scene.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            field = r.Scene.CreateObject("F", canvas).AddComponent<UiInputField>();
            field.Rect = new Rect(0, 0, 200, 50);
            field.CharacterLimit = 5;
        });
        var ended = "";
        field!.OnEndEdit.AddListener(t => ended = t);
        rt.Pointer.OnDown(new(10, 10));
        rt.Pointer.OnUp(new(10, 10));
        rt.Frame(0.02);
        foreach (var ch in "abcdefg") rt.Pointer.OnText(ch);
        rt.Pointer.OnBackspace();
        rt.Frame(0.02);
        Assert.Equal("abcd", field.Text);
        rt.Pointer.OnEnter();
        rt.Frame(0.02);
        Assert.False(field.Focused);
        Assert.Equal("abcd", ended);
    }

    [Fact]
    public void TheRandomSourceRepeatsForASeedAndIncludesBothEnds()
    {
        var a = new GameRandom(3);
        var b = new GameRandom(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 1000; i++)
        {
            var x = a.RangeInclusive(1, 3);
            Assert.Equal(x, b.RangeInclusive(1, 3));
            seen.Add(x);
            var f = a.Range(0f, 2f);
            b.Range(0f, 2f);
            Assert.InRange(f, 0f, 2f);
        }
        Assert.Equal([1, 2, 3], seen.Order());
        Assert.Equal(4, a.RangeInclusive(4, 2)); // an empty range gives its minimum
    }
}
