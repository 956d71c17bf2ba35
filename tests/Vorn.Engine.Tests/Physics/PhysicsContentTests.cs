/*
 * Builds asset bundles in memory, loads them back and checks what the engine makes of their
 * physics and animation entries. One test follows the good path: a prefab is instantiated, its
 * references to other bundle entries and to its own objects are checked, then the player runs so
 * the joint and the animator act. The other feeds one malformed entry at a time and expects a null
 * asset plus a logged reason. Each test creates its own player before it touches a bundle.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Physics;

public class PhysicsContentTests
{
    /// <summary>
    /// The hinge anchor is local to the seat: (2, 3) + (-2, 0) = (0, 3), which is exactly where
    /// Anchor stands. Moving either object means changing the anchor and the distance check too.
    /// </summary>
    private const string SwingPrefab = """
        {
          "name": "Swing",
          "children": [
            { "name": "Anchor", "position": [0, 3, 0], "components": [ { "type": "Rigidbody2D", "fields": { "bodyType": "Static" } } ] },
            { "name": "Seat", "position": [2, 3, 0],
              "components": [
                { "type": "Rigidbody2D", "fields": { "mass": 2 } },
                { "type": "BoxCollider2D", "fields": { "size": [1, 0.25], "sharedMaterial": { "asset": "Bouncy" } } },
                { "type": "HingeJoint2D", "fields": { "connectedBody": { "ref": "Swing/Anchor" }, "anchor": [-2, 0] } },
                { "type": "Animator", "fields": { "clips": [ { "asset": "Spin" } ], "defaultClip": "Spin" } }
              ] },
            { "name": "Floor", "position": [0, -3, 0], "components": [ { "type": "BoxCollider", "fields": { "size": [10, 1, 10], "isTrigger": true } } ] }
          ]
        }
        """;

    // A prefab from a bundle brings bodies, colliders with a bundled material, a joint to another body of the prefab and an animator with a bundled clip.
    [Fact]
    public void PrefabFromBundleHoldsPhysicsAndAnimation()
    {
        using Player player = TestPlayers.Create();
        // The entry names must match the "asset" and "defaultClip" strings in the prefab, since
        // those are the only link between them.
        byte[] bytes = new AssetBundleWriter()
            .Add("Bouncy", BundleAssetKind.PhysicsMaterial2D, [], """{ "friction": 0.1, "bounciness": 0.8 }""")
            .Add("Spin", BundleAssetKind.AnimationClip, [], """{ "loop": true, "curves": [ { "path": "", "property": "localScale.x", "keys": [[0, 1], [1, 3]] } ] }""")
            .AddPrefab("Swing", SwingPrefab)
            .ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes, "swing.vorn3d")!;
        SceneObject swing = bundle.LoadAsset<Prefab>("Swing")!.Instantiate();
        SceneObject seat = swing.Transform.Find("Seat")!.SceneObject;
        BoxCollider2D box = seat.GetComponent<BoxCollider2D>()!;
        Assert.Equal(0.8f, box.Bounciness);
        Assert.Equal(new Vector2(1, 0.25f), box.Size);
        // The "ref" path starts at the prefab's root name, while Find starts below the root, hence
        // "Swing/Anchor" against "Anchor".
        Assert.Same(swing.Transform.Find("Anchor")!.SceneObject.GetComponent<Rigidbody2D>(), seat.GetComponent<HingeJoint2D>()!.ConnectedBody);
        Assert.True(swing.Transform.Find("Floor")!.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
        player.RunSeconds(0.5);
        // The seat swings down about the anchor, staying 2 units from it; the clip has scaled it halfway.
        Vector3 p = seat.Transform.Position;
        Assert.Equal(2f, (new Vector2(p.X, p.Y) - new Vector2(0, 3)).Magnitude, 1);
        // A seat that never moved would also be 2 units from the anchor, so this drop from y = 3
        // proves that it swung.
        Assert.True(p.Y < 2.9f);
        // The keys go from 1 at 0 s to 3 at 1 s, so 0.5 s gives 2.
        Assert.Equal(2f, seat.Transform.LocalScale.X, 1);
        Assert.Equal(2f, seat.GetComponent<Rigidbody2D>()!.Mass, 3);
    }

    // Bad bundle entries are refused with the reason: curves that are not curves, materials that are not numbers.
    [Theory]
    [InlineData(BundleAssetKind.AnimationClip, """{ "curves": [ { "property": "colour.r", "keys": [[0, 1]] } ] }""", "unknown property")]
    [InlineData(BundleAssetKind.AnimationClip, """{ "curves": [ { "property": "localScale.x", "keys": [[0]] } ] }""", "a key is")]
    [InlineData(BundleAssetKind.AnimationClip, """{ "loop": true }""", "needs a \"curves\" array")]
    [InlineData(BundleAssetKind.PhysicsMaterial2D, """{ "friction": "high" }""", "not a number")]
    public void BadEntriesAreRefused(BundleAssetKind kind, string fields, string reason)
    {
        using Player player = TestPlayers.Create();
        // Capture starts before the load so that the error is recorded.
        using var log = new LogCapture();
        byte[] bytes = new AssetBundleWriter().Add("Bad", kind, [], fields).ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes, "bad.vorn3d")!;
        Type type = kind == BundleAssetKind.AnimationClip ? typeof(AnimationClip) : typeof(PhysicsMaterial2D);
        Assert.Null(bundle.LoadAsset("Bad", type));
        // Null alone doesn't say why the load failed; the reason text ties the refusal to the
        // intended fault.
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains(reason, StringComparison.Ordinal));
    }
}
