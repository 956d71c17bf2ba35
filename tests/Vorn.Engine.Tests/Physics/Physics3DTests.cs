using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Physics;

public class Physics3DTests
{
    private sealed class Journal : Behaviour, ICollisionHandler, ITriggerHandler, IJointBreakHandler
    {
        public readonly List<string> Entries = [];
        public Vector3 LastNormal;
        public float BreakForce;

        public void OnCollisionEnter(Collision c) => Note("CollisionEnter", c);
        public void OnCollisionStay(Collision c) => Note("CollisionStay", c);
        public void OnCollisionExit(Collision c) => Note("CollisionExit", c);
        public void OnTriggerEnter(Collider other) => Entries.Add("TriggerEnter:" + other.Name);
        public void OnTriggerStay(Collider other) => Entries.Add("TriggerStay:" + other.Name);
        public void OnTriggerExit(Collider other) => Entries.Add("TriggerExit:" + other.Name);

        public void OnJointBreak(float breakForce)
        {
            Entries.Add("JointBreak");
            BreakForce = breakForce;
        }

        private void Note(string what, Collision c)
        {
            Entries.Add(what + ":" + c.Collider!.Name);
            if (c.ContactCount > 0)
            {
                LastNormal = c.GetContact(0).Normal;
            }
        }

        public List<string> Folded() => Entries.Where((e, i) => i == 0 || Entries[i - 1] != e).ToList();
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 size, bool dynamic)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        if (dynamic)
        {
            obj.AddComponent<Rigidbody>();
        }
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    // The 10 x 1 x 10 static floor most cases drop things on.
    private static SceneObject Ground() => Box("Ground", Vector3.Zero, new Vector3(10, 1, 10), dynamic: false);

    // A dynamic unit box with a journal of what it hears.
    private static (SceneObject Box, Journal Journal) HeardBox(string name, Vector3 position)
    {
        SceneObject box = Box(name, position, Vector3.One, dynamic: true);
        return (box, box.AddComponent<Journal>());
    }

    // A box dropped on the ground comes to rest on it; one enter, then stays, with the normal up.
    [Fact]
    public void BoxRestsOnTheGround()
    {
        using Player player = TestPlayers.Create();
        Ground();
        (SceneObject box, Journal journal) = HeardBox("Box", new Vector3(0, 3, 0));
        player.RunSeconds(4);
        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.02f);
        Assert.Equal(0f, box.Transform.Position.X, 2);
        Assert.Equal(["CollisionEnter:Ground", "CollisionStay:Ground"], journal.Folded());
        Assert.Equal(1f, journal.LastNormal.Y, 2);
    }

    /// <summary>Keeps a copy of the first record heard of each other collider.</summary>
    private sealed class FirstContacts : Behaviour, ICollisionHandler
    {
        public readonly Dictionary<string, (Collider? Self, ContactPoint[] Points, Vector3 RelativeVelocity, Vector3 Impulse)> ByOther = [];

        public void OnCollisionEnter(Collision c) => ByOther.TryAdd(c.Collider!.Name, (c.ThisCollider, [.. c.Contacts], c.RelativeVelocity, c.Impulse));

        public void OnCollisionStay(Collision c)
        {
        }

        public void OnCollisionExit(Collision c)
        {
        }
    }

    // Two bodies that both listen each get the contact from their own side: the same points, the
    // normal towards themselves, the other's velocity and the impulse as they feel them.
    [Fact]
    public void BothBodiesOfAContactSeeItFromTheirSide()
    {
        using Player player = TestPlayers.Create();
        Ground();
        SceneObject lower = Box("Lower", new Vector3(0, 1, 0), Vector3.One, dynamic: true);
        SceneObject upper = Box("Upper", new Vector3(0.2f, 4, 0), Vector3.One, dynamic: true);
        upper.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 0, 0);
        FirstContacts low = lower.AddComponent<FirstContacts>(), up = upper.AddComponent<FirstContacts>();
        player.RunSeconds(2);
        BoxCollider lowerCollider = lower.GetComponent<BoxCollider>()!, upperCollider = upper.GetComponent<BoxCollider>()!;
        Assert.Equal(["Ground", "Upper"], low.ByOther.Keys.Order());
        (Collider? upSelf, ContactPoint[] upPoints, Vector3 upVelocity, Vector3 upImpulse) = up.ByOther["Lower"];
        (Collider? lowSelf, ContactPoint[] lowPoints, Vector3 lowVelocity, Vector3 lowImpulse) = low.ByOther["Upper"];
        Assert.Same(upperCollider, upSelf);
        Assert.Same(lowerCollider, lowSelf);
        Assert.NotEmpty(upPoints);
        Assert.Equal(upPoints.Length, lowPoints.Length);
        for (int i = 0; i < upPoints.Length; i++)
        {
            Assert.Equal(upPoints[i].Point, lowPoints[i].Point);
            Assert.Equal(-upPoints[i].Normal, lowPoints[i].Normal);
            Assert.True(upPoints[i].Normal.Y > 0.9f, $"the upper box's normal {upPoints[i].Normal}");
            Assert.Same(lowerCollider, upPoints[i].Collider);
            Assert.Same(upperCollider, upPoints[i].ThisCollider);
            Assert.Same(upperCollider, lowPoints[i].Collider);
            Assert.Same(lowerCollider, lowPoints[i].ThisCollider);
        }
        // The upper box fell onto the resting one: the lower one comes up at it, and it is pushed up.
        Assert.True(upVelocity.Y > 1f, $"relative velocity {upVelocity}");
        Assert.True(upImpulse.Y > 0f, $"impulse {upImpulse}");
        Assert.Equal(-upVelocity, lowVelocity);
        Assert.Equal(-upImpulse, lowImpulse);
    }

    // Layers told not to collide pass through each other without events, also once told again;
    // other pairs of layers still collide.
    [Theory]
    [InlineData("", true)]
    [InlineData("ignore 8 9", false)]
    [InlineData("ignore 8 9, collide 8 9", true)]
    [InlineData("ignore 8 10", true)]
    public void IgnoredLayersPassThrough(string changes, bool rests)
    {
        using Player player = TestPlayers.Create();
        foreach (string change in changes.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            string[] w = change.Split(' ');
            player.Physics3D.LayerCollisions.IgnoreLayerCollision(int.Parse(w[1]), int.Parse(w[2]), w[0] == "ignore");
        }
        Ground().Layer = 9;
        SceneObject box = Box("Box", new Vector3(0, 3, 0), Vector3.One, dynamic: true);
        box.Layer = 8;
        Journal journal = box.AddComponent<Journal>();
        player.RunSeconds(2);
        Assert.Equal(rests, box.Transform.Position.Y > 0.9f);
        Assert.Equal(rests, journal.Entries.Count > 0);
    }

    // Moving or scaling a body's object reaches its collider: the shape grows with the object, and
    // again after the collider was switched off and on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScalingABodysObjectResizesItsCollider(bool toggled)
    {
        using Player player = TestPlayers.Create();
        Ground();
        SceneObject box = Box("Box", new Vector3(0, 2, 0), Vector3.One, dynamic: true);
        player.RunSeconds(2);
        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.03f);
        if (toggled)
        {
            BoxCollider collider = box.GetComponent<BoxCollider>()!;
            collider.Enabled = false;
            player.Step();
            collider.Enabled = true;
            player.Step();
        }
        box.Transform.LocalScale = new Vector3(1, 3, 1);
        box.Transform.Position = new Vector3(0, 2.2f, 0);
        player.RunSeconds(2);
        Assert.InRange(box.Transform.Position.Y, 1.97f, 2.03f);
    }

    // Listeners added while a contact lasts hear it from the next step, removed ones no more; the
    // body's object hears the contacts of a collider on a child as well.
    [Fact]
    public void ListenersComeAndGoDuringAContact()
    {
        using Player player = TestPlayers.Create();
        Ground();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 2, 0);
        body.AddComponent<Rigidbody>();
        var part = new SceneObject("Part");
        part.Transform.SetParent(body.Transform, false);
        part.AddComponent<BoxCollider>();
        player.RunSeconds(2);
        Journal onPart = part.AddComponent<Journal>(), onBody = body.AddComponent<Journal>();
        player.Step();
        Assert.Equal(["CollisionStay:Ground"], onPart.Folded());
        Assert.Equal(["CollisionStay:Ground"], onBody.Folded());
        EngineObject.DestroyImmediate(onPart);
        onBody.Enabled = false;
        Journal later = part.AddComponent<Journal>(), second = part.AddComponent<Journal>();
        player.Step();
        Assert.Single(onPart.Entries);
        Assert.Single(onBody.Entries);
        Assert.Equal(["CollisionStay:Ground"], later.Entries);
        Assert.Equal(["CollisionStay:Ground"], second.Entries);
    }

    // A kinematic body told to move gets there over the next step, also when told while it was
    // switched off, and keeps no speed of its own afterwards.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBodyMovesWhereItIsTold(bool toldWhileOff)
    {
        using Player player = TestPlayers.Create();
        var obj = new SceneObject("Mover");
        Rigidbody body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        obj.AddComponent<BoxCollider>();
        player.Step();
        obj.SetActive(!toldWhileOff);
        body.MovePosition(new Vector3(1, 2, 3));
        body.MoveRotation(Quaternion.Euler(0, 90, 0));
        obj.SetActive(true);
        player.Step();
        Assert.Equal(1f, obj.Transform.Position.X, 3);
        Assert.Equal(2f, obj.Transform.Position.Y, 3);
        Assert.Equal(3f, obj.Transform.Position.Z, 3);
        Assert.Equal(90f, obj.Transform.Rotation.EulerAngles.Y, 1);
        player.Step();
        Assert.Equal(1f, obj.Transform.Position.X, 3);
    }

    // A contact that ends and begins again is told again, also when another contact began in between
    // (and took over what the engine kept of the first).
    [Fact]
    public void ContactsThatEndAndBeginAgainAreToldAgain()
    {
        using Player player = TestPlayers.Create();
        Ground();
        (SceneObject first, Journal firstJournal) = HeardBox("First", new Vector3(0, 1, 0));
        player.RunSeconds(1);
        first.Transform.Position = new Vector3(0, 5, 0);
        player.Step();
        (SceneObject second, Journal secondJournal) = HeardBox("Second", new Vector3(3, 1, 0));
        player.RunSeconds(2);
        Assert.InRange(first.Transform.Position.Y, 0.97f, 1.03f);
        Assert.Equal(["CollisionEnter:Ground", "CollisionStay:Ground", "CollisionExit:Ground", "CollisionEnter:Ground", "CollisionStay:Ground"], firstJournal.Folded());
        Assert.Equal(["CollisionEnter:Ground", "CollisionStay:Ground"], secondJournal.Folded());
    }

    // A box on two ground tiles touches both: each pair hears of it, with points of its own tile.
    [Fact]
    public void ABodyOnTwoCollidersHearsEach()
    {
        using Player player = TestPlayers.Create();
        SceneObject tiles = Box("Tiles", Vector3.Zero, new Vector3(2, 1, 4), dynamic: false);
        var right = tiles.AddComponent<BoxCollider>();
        right.Size = new Vector3(2, 1, 4);
        right.Center = new Vector3(2, 0, 0);
        SceneObject box = Box("Box", new Vector3(1, 2, 0), new Vector3(1.5f, 1, 1), dynamic: true);
        FirstContacts contacts = box.AddComponent<FirstContacts>();
        Journal journal = box.AddComponent<Journal>();
        player.RunSeconds(2);
        Assert.Equal(["CollisionEnter:Tiles", "CollisionStay:Tiles"], journal.Folded());
        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.03f);
        Assert.NotEmpty(contacts.ByOther["Tiles"].Points);
    }

    // A box resting across the two triangles of a mesh floor: one contact with the floor, told with
    // points on every step although the engine meets it triangle by triangle.
    [Fact]
    public void ABoxOnAMeshFloorHearsOneContactWithPoints()
    {
        using Player player = TestPlayers.Create();
        SceneObject floor = Quad("Floor", Vector3.Zero, new Vector3(4, 4, 1));
        floor.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        (SceneObject box, Journal journal) = HeardBox("Box", new Vector3(0, 1.5f, 0));
        var stays = box.AddComponent<StayPoints>();
        player.RunSeconds(2);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(["CollisionEnter:Floor", "CollisionStay:Floor"], journal.Folded());
        Assert.True(stays.Stays > 10);
        Assert.Equal(0, stays.WithoutPoints);
        Assert.InRange(journal.LastNormal.Y, 0.99f, 1.01f);
    }

    private sealed class StayPoints : Behaviour, ICollisionHandler
    {
        public int Stays;
        public int WithoutPoints;

        public void OnCollisionEnter(Collision c)
        {
        }

        public void OnCollisionStay(Collision c)
        {
            Stays++;
            WithoutPoints += c.ContactCount == 0 ? 1 : 0;
        }

        public void OnCollisionExit(Collision c)
        {
        }
    }

    // A ball falling through a trigger hears enter, stays, exit; so does the trigger; nothing blocks it.
    [Fact]
    public void TriggerReportsEnterStayExitInOrder()
    {
        using Player player = TestPlayers.Create();
        SceneObject zone = Box("Zone", Vector3.Zero, new Vector3(4, 1, 4), dynamic: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        Journal zoneJournal = zone.AddComponent<Journal>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        Journal ballJournal = ball.AddComponent<Journal>();
        player.RunSeconds(2);
        Assert.True(ball.Transform.Position.Y < -3f);
        Assert.Equal(["TriggerEnter:Zone", "TriggerStay:Zone", "TriggerExit:Zone"], ballJournal.Folded());
        Assert.Equal(["TriggerEnter:Ball", "TriggerStay:Ball", "TriggerExit:Ball"], zoneJournal.Folded());
    }

    /// <summary>A 2 by 2 quad in the local xy plane facing -z, uv (0, 0) at its lower-left corner.</summary>
    private static SceneObject Quad(string name, Vector3 position, Vector3 scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var mesh = new Mesh
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshCollider>();
        return obj;
    }

    public static TheoryData<string, Vector3, Vector3, string> MeshRays => new()
    {
        // Quad at (3, 0, 2) scaled 2: local (0.5, -0.25) is world (4, -0.5); uv = ((x + 1) / 2, (y + 1) / 2).
        { "lower-right triangle", new Vector3(4, -0.5f, -5), Vector3.Forward, "tri 0 uv (0.750, 0.375) at 7.00" },
        { "upper-left triangle", new Vector3(2, 0.5f, -5), Vector3.Forward, "tri 1 uv (0.250, 0.625) at 7.00" },
        { "near a corner", new Vector3(1.04f, -1.98f, -5), Vector3.Forward, "tri 0 uv (0.010, 0.005) at 7.00" },
        { "on the diagonal between the triangles", new Vector3(3, 0, -5), Vector3.Forward, "tri * uv (0.500, 0.500) at 7.00" },
        { "slanted ray", new Vector3(3, 0, -5), new Vector3(1, 0, 7).Normalized, "tri 0 uv (0.750, 0.500) at 7.07" },
        { "beside the quad", new Vector3(5.5f, 0, -5), Vector3.Forward, "miss" },
        { "from behind", new Vector3(4, -0.5f, 9), Vector3.Back, "miss" },
        { "pointing away", new Vector3(4, -0.5f, -5), Vector3.Back, "miss" },
    };

    // A ray on a mesh collider hits the triangle it crosses and reports the texture coordinate blended at the hit, as worked out by hand.
    [Theory]
    [MemberData(nameof(MeshRays))]
    public void MeshRayCastGivesTriangleAndTextureCoordinate(string name, Vector3 origin, Vector3 direction, string expected)
    {
        _ = name;
        using Player player = TestPlayers.Create();
        Quad("Quad", new Vector3(3, 0, 2), new Vector3(2, 2, 1));
        bool hit = Physics3D.Raycast(new Ray(origin, direction), out RaycastHit h, 100f);
        string got = hit ? FormattableString.Invariant($"tri {h.TriangleIndex} uv ({h.TextureCoord.X:F3}, {h.TextureCoord.Y:F3}) at {h.Distance:F2}") : "miss";
        // On the shared edge either triangle may answer (*).
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(expected).Replace("\\*", "[01]") + "$", got);
        if (hit)
        {
            Assert.Equal("Quad", h.Collider!.Name);
            Assert.Equal(2f, h.Point.Z, 3);
            Assert.Equal(-1f, h.Normal.Z, 3);
            Vector3 w = h.BarycentricCoordinate;
            Assert.Equal(1f, w.X + w.Y + w.Z, 4);
        }
    }

    // Ray casts pass the layer mask, find every collider in distance order, and see a collider moved by a script where it went.
    [Fact]
    public void RaycastAllOrdersByDistanceAndHonoursMasks()
    {
        using Player player = TestPlayers.Create();
        Box("Near", new Vector3(0, 0, 2), Vector3.One, dynamic: false);
        SceneObject far = Box("Far", new Vector3(0, 0, 6), Vector3.One, dynamic: false);
        far.Layer = 8;
        Quad("Quad", new Vector3(0, 0, 10), Vector3.One);
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.Forward);
        Assert.Equal(["Near@6.5", "Far@10.5", "Quad@15"], Physics3D.RaycastAll(ray).Select(Text));
        Assert.Equal(["Far@10.5"], Physics3D.RaycastAll(ray, 100f, 1 << 8).Select(Text));
        Assert.Equal(["Near@6.5"], Physics3D.RaycastAll(ray, 8f).Select(Text));
        far.Transform.Position = new Vector3(0, 0, 0);
        Assert.True(Physics3D.Raycast(ray, out RaycastHit first));
        Assert.Equal("Far@4.5", Text(first));
        static string Text(RaycastHit h) => FormattableString.Invariant($"{h.Collider!.Name}@{h.Distance:0.##}");
    }

    // A joint over its break force breaks on the first step, once, reporting the force; one under it holds.
    [Theory]
    [InlineData(typeof(FixedJoint), 2f, true)]
    [InlineData(typeof(FixedJoint), 1000f, false)]
    [InlineData(typeof(HingeJoint), 2f, true)]
    [InlineData(typeof(SpringJoint), 2f, true)]
    [InlineData(typeof(SpringJoint), 1000f, false)]
    public void JointBreaksOnceOverItsBreakForce(Type kind, float breakForce, bool breaks)
    {
        using Player player = TestPlayers.Create();
        SceneObject weight = Box("Weight", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), dynamic: true);
        Journal journal = weight.AddComponent<Journal>();
        var joint = (Joint)weight.AddComponent(kind);
        joint.Anchor = new Vector3(0, 1, 0);
        joint.BreakForce = breakForce;
        player.RunSeconds(2);
        Assert.Equal(breaks ? ["JointBreak"] : [], journal.Entries);
        Assert.Equal(!breaks, joint.IsAlive);
        if (breaks)
        {
            Assert.True(journal.BreakForce > breakForce);
            Assert.True(weight.Transform.Position.Y < -5f);
        }
        else
        {
            Assert.InRange(weight.Transform.Position.Y, -0.1f, 0.1f);
        }
    }

    // Pointer events reach an object's 3D collider through the physics ray caster of a perspective camera.
    [Fact]
    public void PointerEventsReachColliders()
    {
        using Player player = TestPlayers.Create(0.1);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<PhysicsRaycaster>();
        SceneObject cube = Box("Cube", Vector3.Zero, Vector3.One, dynamic: false);
        var journal = new List<string>();
        cube.AddComponent<Clicks>().Journal = journal;
        InputScript.Parse("0.1 click 360 640\n0.3 click 20 20").Install(player);
        player.RunSeconds(0.5);
        Assert.Equal(["Cube:Down", "Cube:Click"], journal);
    }

    private sealed class Clicks : Behaviour, IPointerDownHandler, IPointerClickHandler
    {
        public List<string> Journal = [];

        public void OnPointerDown(PointerEventData e) => Journal.Add(Name + ":Down");

        public void OnPointerClick(PointerEventData e) => Journal.Add(Name + ":Click");
    }

    // A collider scaled to nothing and back collides with nothing meanwhile and logs nothing; back at
    // its size it is hit again. A shape made with no size logs its error once, however often it moves.
    [Theory]
    [InlineData("scaled to zero", 0)]
    [InlineData("zero size", 1)]
    public void ZeroScaleIsQuietAndZeroSizeIsToldOnce(string kind, int errors)
    {
        using Player player = TestPlayers.Create();
        using var log = new LogCapture();
        var obj = new SceneObject("Shrinking");
        obj.AddComponent<SphereCollider>().Radius = kind == "zero size" ? 0f : 0.5f;
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.Forward);
        for (int i = 0; i <= 30; i++)
        {
            float scale = kind == "zero size" ? 1f : Math.Clamp(Math.Abs(i - 15) / 10f - 0.5f, 0f, 1f);
            obj.Transform.LocalScale = Vector3.One * scale;
            obj.Transform.Position = new Vector3(i * 0.001f, 0f, 0f);
            player.Step();
            if (scale == 0f)
            {
                Assert.False(Physics3D.Raycast(ray, out _, 100f));
            }
        }
        Assert.Equal(errors, log.Texts(LogLevel.Error).Count());
        Assert.Equal(kind == "scaled to zero", Physics3D.Raycast(ray, out _, 100f));
    }

    // Bad shapes, numbers and joints are refused with an error naming the object; other bodies go on falling.
    [Theory]
    [InlineData("zero box", "BoxCollider on Bad: size")]
    [InlineData("zero sphere", "SphereCollider on Bad: radius")]
    [InlineData("mesh without triangles", "MeshCollider on Bad: mesh")]
    [InlineData("no mesh", "MeshCollider on Bad: it has no mesh")]
    [InlineData("NaN velocity", "Rigidbody on Bad: velocity")]
    [InlineData("infinite position", "Rigidbody on Bad: position")]
    [InlineData("joint to destroyed body", "HingeJoint on Bad: its connected body was destroyed")]
    public void BadInputIsLoggedAndTheWorldGoesOn(string kind, string expected)
    {
        using Player player = TestPlayers.Create();
        using var log = new LogCapture();
        SceneObject faller = Box("Faller", new Vector3(5, 3, 0), Vector3.One, dynamic: true);
        var bad = new SceneObject("Bad");
        switch (kind)
        {
            case "zero box":
                bad.AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1);
                break;
            case "zero sphere":
                bad.AddComponent<SphereCollider>().Radius = 0f;
                break;
            case "mesh without triangles":
                bad.AddComponent<MeshCollider>().SharedMesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], Triangles = [0, 1, 2] };
                break;
            case "no mesh":
                bad.AddComponent<MeshCollider>();
                break;
            case "NaN velocity":
                bad.AddComponent<Rigidbody>().Velocity = new Vector3(0, float.NaN, 0);
                break;
            case "infinite position":
                bad.AddComponent<Rigidbody>().Position = new Vector3(0, float.NegativeInfinity, 0);
                break;
            case "joint to destroyed body":
                var other = new SceneObject("Other");
                Rigidbody otherBody = other.AddComponent<Rigidbody>();
                other.AddComponent<SphereCollider>();
                bad.AddComponent<Rigidbody>();
                bad.AddComponent<SphereCollider>();
                bad.AddComponent<HingeJoint>().ConnectedBody = otherBody;
                player.Step();
                EngineObject.DestroyImmediate(other);
                break;
        }
        player.RunSeconds(1);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith(expected, StringComparison.Ordinal));
        Assert.True(faller.Transform.Position.Y < 0f);
    }
}
