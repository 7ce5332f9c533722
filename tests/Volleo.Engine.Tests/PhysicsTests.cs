using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Physics;

namespace Volleo.Engine.Tests;

public class PhysicsTests
{
    private static EngineRuntime Empty()
    {
        var rt = new EngineRuntime();
        rt.LoadScene(_ => { });
        return rt;
    }

    private static BoxCollider2D Box(EngineRuntime rt, string name, Vector3 at, Vector2 size, int layer = 0, bool trigger = false)
    {
        var o = rt.Scene.CreateObject(name);
        o.Layer = layer;
        o.Position = at;
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    [Fact]
    public void ARayReportsTheClosestShapeOnItsLayersWithItsNormal()
    {
        var rt = Empty();
        Box(rt, "Far", new Vector3(0, 5, 0), Vector2.One);
        Box(rt, "Near", new Vector3(0, 2, 0), Vector2.One, layer: 3);
        Box(rt, "Nearer", new Vector3(0, 1, 0), new Vector2(1, 0.2f), layer: 9);
        var all = rt.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f);
        Assert.Equal("Nearer", all.GameObject!.Name);
        Assert.Equal(0.9f, all.Distance, 3);
        Assert.Equal(new Vector2(0, -1), all.Normal);
        var without9 = rt.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, PhysicsWorld2D.AllLayersExcept(9));
        Assert.Equal("Near", without9.GameObject!.Name);
        var short1 = rt.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 0.5f);
        Assert.False(short1.Hit);
    }

    [Fact]
    public void AShapeAroundTheOriginIsReportedFirstSolidBeforeTrigger()
    {
        var rt = Empty();
        Box(rt, "Trigger", Vector3.Zero, new Vector2(2, 2), trigger: true);
        Box(rt, "Solid", Vector3.Zero, new Vector2(1, 1));
        Box(rt, "Ahead", new Vector3(0, 3, 0), Vector2.One);
        var hit = rt.Physics.Raycast(Vector2.Zero, new Vector2(0, 2), 10f);
        Assert.Equal("Solid", hit.GameObject!.Name);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(new Vector2(0, -1), hit.Normal); // facing back along the ray
        rt.Physics.QueriesStartInColliders = false;
        Assert.Equal("Ahead", rt.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f).GameObject!.Name);
    }

    [Fact]
    public void ShapesFollowTheirObjectsAndLeaveQueriesWhenHiddenOrDestroyed()
    {
        var rt = Empty();
        var box = Box(rt, "Mover", new Vector3(0, 2, 0), Vector2.One);
        Assert.True(rt.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 3f).Hit);
        box.GameObject.Position = new Vector3(5, 2, 0);
        Assert.False(rt.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 3f).Hit);
        Assert.True(rt.Physics.Raycast(new Vector2(5, 0), Vector2.UnitY, 3f).Hit);
        box.GameObject.LocalScale = new Vector3(20, 1, 1); // now it reaches x = 0 again
        Assert.True(rt.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 3f).Hit);
        box.GameObject.SetActive(false);
        Assert.False(rt.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 3f).Hit);
        box.GameObject.SetActive(true);
        var bodies = rt.Physics.BodyCount;
        rt.Scene.Destroy(box.GameObject);
        Assert.False(rt.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 3f).Hit); // at once, not at the end of the frame
        rt.Frame(0.02);
        Assert.Equal(bodies - 1, rt.Physics.BodyCount); // and its body is given back, so long games do not pile them up
    }

    private sealed class Contacts : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider2D other) => Events.Add("enter " + other.Name);
        protected internal override void OnTriggerExit(Collider2D other) => Events.Add("exit " + other.Name);
    }

    [Fact]
    public void AMovingShapeOutsideTheTreeGetsBeginAndEndContactsOnBothSides()
    {
        var rt = Empty();
        var wall = Box(rt, "Wall", new Vector3(0, 0, 0), new Vector2(1, 1), layer: 2, trigger: true);
        var wallLog = wall.GameObject.AddComponent<Contacts>();
        Box(rt, "Ignored", new Vector3(3, 0, 0), new Vector2(1, 1), layer: 5);
        var ballObj = rt.Scene.CreateObject("Ball");
        ballObj.Position = new Vector3(-2, 0, 0);
        var ball = ballObj.AddComponent<CircleCollider2D>();
        ball.Radius = 0.1f;
        ball.InTree = false;
        ball.DetectsContacts = true;
        ball.ContactLayers = 1 << 2;
        var ballLog = ballObj.AddComponent<Contacts>();
        rt.Frame(0.02);
        for (var i = 0; i < 50; i++)
        {
            ballObj.Position += new Vector3(0.1f, 0, 0);
            rt.Frame(0.02);
        }
        Assert.Equal(["enter Wall", "exit Wall"], ballLog.Events); // the shape on layer 5 is not its business
        Assert.Equal(["enter Ball", "exit Ball"], wallLog.Events);
        // Rays never meet a shape kept out of the tree.
        ballObj.Position = new Vector3(-2, 0, 0);
        Assert.Equal("Wall", rt.Physics.Raycast(new Vector2(-3, 0), Vector2.UnitX, 10f).GameObject!.Name);
    }

    [Fact]
    public void HidingATouchingShapeEndsItsContacts()
    {
        var rt = Empty();
        Box(rt, "Floor", Vector3.Zero, new Vector2(4, 0.2f), trigger: true);
        var o = rt.Scene.CreateObject("Ball");
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = 0.2f;
        c.InTree = false;
        c.DetectsContacts = true;
        var log = o.AddComponent<Contacts>();
        rt.Frame(0.02);
        o.SetActive(false);
        rt.Frame(0.02);
        o.SetActive(true);
        rt.Frame(0.02);
        Assert.Equal(["enter Floor", "exit Floor", "enter Floor"], log.Events);
    }

    [Theory]
    [InlineData(0.55f, 0.5f, true)]   // circle edge over a box face
    [InlineData(0.65f, 0.5f, false)]
    [InlineData(0.62f, 0.62f, false)] // near a corner but outside the rounded region
    [InlineData(0.56f, 0.56f, true)]
    public void CirclesAgainstBoxesUseTheExactShape(float x, float y, bool touching)
    {
        var rt = Empty();
        Box(rt, "Box", Vector3.Zero, Vector2.One);
        var o = rt.Scene.CreateObject("Probe");
        o.Position = new Vector3(x, y, 0) + new Vector3(0.5f, 0.5f, 0) - new Vector3(0.5f, 0.5f, 0);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = 0.1f;
        c.InTree = false;
        c.DetectsContacts = true;
        var log = o.AddComponent<Contacts>();
        rt.Frame(0.02);
        Assert.Equal(touching, log.Events.Count == 1);
    }
}
