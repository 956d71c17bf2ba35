using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Skeletal;
using Vorn.Tests.Support;

namespace Vorn.Engine.Tests.Skeletal;

public sealed class SkeletonTests : IDisposable
{
    /// <summary>
    /// Three bones in a chain: the root at (10, 0) turns a quarter turn in a second, the arm 100 to
    /// its right rises 20, the hand 50 further along the arm grows to twice its size. A face slot
    /// on the hand shuts its eyes at 0.8 s.
    /// </summary>
    internal const string Arm = """
        {
          "name": "arm",
          "bones": [
            { "name": "hand", "parent": "arm", "x": 50 },
            { "name": "root", "x": 10 },
            { "name": "arm", "parent": "root", "x": 100 }
          ],
          "attachments": [
            { "name": "open", "sprite": "face_open" },
            { "name": "shut", "sprite": "face_shut", "rotation": 90 }
          ],
          "slots": [ { "name": "face", "bone": "hand", "attachment": "open", "color": "#ff8000" } ],
          "animations": {
            "wave": {
              "bones": {
                "root": { "rotate": [[0, 0], [1, 90]] },
                "arm": { "translate": [[0, 0, 0], [1, 0, 20]] },
                "hand": { "scale": [[0, 1, 1], [1, 2, 2]] }
              },
              "slots": { "face": [[0, "open"], [0.8, "shut"]] }
            },
            "up": { "bones": { "root": { "rotate": [[0, 90, "stepped"]] } } },
            "down": { "duration": 0.5, "bones": { "root": { "rotate": [[0, 0]] } } }
          }
        }
        """;

    private readonly Player _player = new(new PlayerOptions { Clock = new SimulatedClock(0.25) });

    public void Dispose() => _player.Dispose();

    internal static Armature Build(string json = Arm)
    {
        SkeletonFactory f = SkeletonFactory.Current;
        Assert.NotNull(f.ParseData(json, "test"));
        var face = Sprite.Create(new Texture2D(20, 10), new Rect(0, 0, 20, 10), new Vector2(0.5f, 0.5f));
        return f.BuildArmature("arm", _ => face)!;
    }

    // Guards bone world poses against values worked out by hand: rotation, translation and scale
    // keyed on a chain of bones, halfway, at the end of a single play, and a quarter into a second loop.
    [Theory]
    [InlineData(0, 0.5f, 73.63961f, 77.781746f, 108.99495f, 113.13708f, 45f, 1.5f)]
    [InlineData(1, 1.0f, -10f, 100f, -10f, 150f, 90f, 2f)]
    [InlineData(0, 1.25f, 100.47454f, 42.887741f, 146.66851f, 62.021913f, 22.5f, 1.25f)]
    public void BoneWorldPosesAtKnownTimes(int playTimes, float t, float armX, float armY, float handX, float handY, float rotation, float scale)
    {
        Armature a = Build();
        Assert.True(a.Play("wave", playTimes));
        a.AdvanceTime(t);
        Assert.Equal(new Vector2(10, 0), a.GetBonePosition("root"));
        Vector2 arm = a.GetBonePosition("arm"), hand = a.GetBonePosition("hand");
        Assert.Equal(armX, arm.X, 3);
        Assert.Equal(armY, arm.Y, 3);
        Assert.Equal(handX, hand.X, 3);
        Assert.Equal(handY, hand.Y, 3);
        Assert.Equal(rotation, a.GetBoneRotation("hand"), 3);
        Assert.Equal(scale, a.GetBoneScale("hand").X, 4);
        Assert.Equal(playTimes == 0, a.IsPlaying);
    }

    // Guards attachment swaps, a mix (fading from one animation into another) and a stop that keeps the pose.
    [Fact]
    public void SwapsMixesAndStops()
    {
        Armature a = Build();
        a.Play("wave");
        a.AdvanceTime(0.5f);
        Assert.Equal("open", a.GetSlotAttachment("face"));
        a.AdvanceTime(0.4f);
        Assert.Equal("shut", a.GetSlotAttachment("face"));

        a.Play("down");
        a.Play("up", 0, fadeInTime: 0.5f);
        a.AdvanceTime(0.25f);
        Assert.Equal(45f, a.GetBoneRotation("root"), 3);
        a.AdvanceTime(0.5f);
        Assert.Equal(90f, a.GetBoneRotation("root"), 3);
        a.Stop();
        a.AdvanceTime(1f);
        Assert.False(a.IsPlaying);
        Assert.Equal(90f, a.GetBoneRotation("root"), 3);
        a.ResetPose();
        Assert.Equal(0f, a.GetBoneRotation("root"), 3);
        Assert.False(a.Play("nowhere"));
    }

    // Guards the world clock on the simulated clock: a play of two loops ends after two seconds with one
    // completion and one loop event, and a disposed skeleton stops its armatures.
    [Fact]
    public void WorldClockPlaysAndCompletes()
    {
        Armature a = Build();
        var events = new List<string>();
        a.OnComplete = n => events.Add("complete " + n);
        a.OnLoopComplete = n => events.Add("loop " + n);
        WorldClock clock = WorldClock.Current;
        clock.Add(a);
        clock.Add(a);
        Assert.Equal(1, clock.Count);
        a.Play("wave", 2);
        _player.RunFrames(7);
        Assert.Equal(["loop wave"], events);
        _player.RunFrames(1);
        Assert.Equal(["loop wave", "complete wave"], events);
        Assert.Equal(90f, a.GetBoneRotation("root"), 3);
        a.Play("wave");
        SkeletonFactory.Current.Clear(disposeData: true);
        clock.Clear();
        int version = a.PoseVersion;
        a.AdvanceTime(0.5f);
        Assert.Equal(version, a.PoseVersion);
        Assert.Equal(0, clock.Count);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ not json", "not valid JSON" },
        { """{ "bones": [] }""", "at least one bone" },
        { """{ "bones": [ { "name": "a", "parent": "ghost" } ] }""", "its parent 'ghost' is not a bone" },
        { """{ "bones": [ { "name": "r" }, { "name": "a", "parent": "b" }, { "name": "b", "parent": "a" } ] }""", "the parents form a cycle (a -> b -> a" },
        { """{ "bones": [ { "name": "a", "parent": "a" } ] }""", "cycle" },
        { """{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "used twice" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "b" } ] }""", "its bone 'b' is not a bone" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": "x" } ] }""", "the attachment 'x' is not an attachment" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "go": { "bones": { "leg": { "rotate": [[0, 1]] } } } } }""", "bone 'leg': is not a bone" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "go": { "bones": { "a": { "rotate": [[1, 1], [0.5, 2]] } } } } }""", "must not go back" },
        { """{ "bones": [ { "name": "a", "x": "far" } ] }""", "expected a finite number" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "go": { "bones": { "a": { "rotate": [[0, 1, "wobbly"]] } } } } }""", "unknown curve 'wobbly'" },
    };

    // Guards bad skeleton files: refused with an error naming the fault, nothing held, nothing built.
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void MalformedFilesAreRefused(string json, string reason)
    {
        using var log = new LogCapture();
        SkeletonFactory f = SkeletonFactory.Current;
        Assert.Null(f.ParseData(json, "bad.json"));
        string error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.StartsWith("Skeleton refused: bad.json", error);
        Assert.Contains(reason, error);
        Assert.Empty(f.DataNames);
        Assert.Null(f.BuildArmature("bad.json", _ => null));
    }

    // Guards an armature whose sprites are missing: not built, the missing sprites named.
    [Fact]
    public void MissingSpritesRefuseTheArmature()
    {
        using var log = new LogCapture();
        SkeletonFactory f = SkeletonFactory.Current;
        f.ParseData(Arm, "arm.json");
        Assert.Null(f.BuildArmature("arm", n => n == "face_open" ? Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero) : null));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("'face_shut' (attachment 'shut')"));
    }

    // Guards the clock's frame: 100 armatures of 30 bones advance without allocating.
    [Fact]
    public void AdvancingAllocatesNothing()
    {
        string json = SkeletonSamples.Chain(30);
        SkeletonFactory.Current.ParseData(json, "chain");
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.Zero);
        WorldClock clock = WorldClock.Current;
        for (int i = 0; i < 100; i++)
        {
            Armature a = SkeletonFactory.Current.BuildArmature("chain", _ => sprite)!;
            a.Play("sway");
            clock.Add(a);
        }
        Assert.True(Allocations.PerCall(() => clock.AdvanceTime(0.016f)) < 1);
    }
}
