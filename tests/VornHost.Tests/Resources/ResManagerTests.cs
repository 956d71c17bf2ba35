/*
 * Drives ResManager through real loads of small files and checks which record, content, callback
 * and log line come out. Each test first makes a ResourceFolders, which supplies temporary
 * packaged and persistent folders and a player on a simulated clock, then writes files and
 * requests them from ResManager.Instance. Loads advance only as frames are stepped, so a test
 * either steps until a callback has come or steps nothing in order to look at the state in
 * between. Many tests depend on what the manager remembers between requests: loaded records,
 * failed keys, loads in flight and the count of slots in use.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Resources;
using VornHost.Tests.Platform;
using static VornHost.Resources.ResManager;
using Asset = VornHost.Resources.ResManager.Asset;

namespace VornHost.Tests.Resources;

public class ResManagerTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>
    /// Starts one load and steps frames until either callback has stored its record, so normally
    /// one item of the pair is set and the other is null. The result of RunUntil is not checked
    /// here: if the wait runs out, both items are null and the caller's own assertion fails.
    /// </summary>
    private static (Asset? Loaded, Asset? Failed) Load(ResourceFolders f, Asset asset)
    {
        Asset? loaded = null, failed = null;
        ResManager.Instance.LoadAsset(asset, a => loaded = a, a => failed = a);
        f.RunUntil(() => loaded != null || failed != null);
        return (loaded, failed);
    }

    // Guards the persistent data folder overriding packaged content: two keys, both loading the persistent file.
    [Fact]
    public void PersistentDataOverridesPackagedContent()
    {
        using var f = new ResourceFolders();
        // The two files differ in size and colour, so the assertions can tell which one was read:
        // 4x4 red is packaged, 8x2 blue is persistent.
        f.Write(f.Packaged, "img/a.png", ResourceFolders.Png(4, 4, Red));
        f.Write(f.Persistent, "img/a.png", ResourceFolders.Png(8, 2, Blue));
        var (fromPackaged, _) = Load(f, new Asset("img/a.png", AssetType.Sprite, AssetPath.StreamingAssets) { textureReadonly = false });
        var (fromPersistent, _) = Load(f, new Asset("img/a.png", AssetType.Sprite, AssetPath.PersistentData) { textureReadonly = false });
        // The location is part of the key, so the two requests keep separate records although both
        // were filled from the same persistent file.
        Assert.NotSame(fromPackaged, fromPersistent);
        // The request named StreamingAssets, yet the size is that of the persistent file, 8x2 and
        // not 4x4.
        Assert.Equal((8, 2), (fromPackaged!.texture!.Width, fromPackaged.texture.Height));
        Assert.Equal(Blue, (Color32)fromPersistent!.texture!.GetPixel(0, 0));
        Assert.Equal("a.png", fromPackaged.sprite!.Name);
        Assert.Same(fromPackaged, ResManager.Instance.GetAsset("img/a.png", AssetPath.StreamingAssets));
    }

    // Guards the encoded variant: reversed bytes under name + ".txt" decode as the image; texts from the variant stay as stored.
    [Fact]
    public void ReversedVariantIsRestoredForImagesOnly()
    {
        using var f = new ResourceFolders();
        byte[] png = ResourceFolders.Png(3, 5, Red);
        // No plain img/a.png exists in either folder, and the variant lies only in the persistent
        // one, so this load has to combine the folder override with the ".txt" fallback.
        f.Write(f.Persistent, "img/a.png.txt", [.. png.Reverse()]);
        f.Write(f.Packaged, "a.txt.txt", "abc"u8.ToArray());
        var (sprite, failed) = Load(f, new Asset("img/a.png", AssetType.Sprite, AssetPath.StreamingAssets));
        Assert.Null(failed);
        Assert.Equal((3, 5), (sprite!.texture!.Width, sprite.texture.Height));
        var (text, _) = Load(f, new Asset("a.txt", AssetType.Text, AssetPath.StreamingAssets));
        // Had the text been reversed as images are, this would read "cba".
        Assert.Equal("abc", text!.text);
        f.Write(f.Packaged, "b.bin.txt", [1, 2, 3]);
        var (bytes, _) = Load(f, new Asset("b.bin", AssetType.Bytes, AssetPath.StreamingAssets));
        // Bytes follow the rule for texts: the stored order 1, 2, 3 comes back, not 3, 2, 1.
        Assert.Equal([1, 2, 3], bytes!.bytes);
    }

    // Guards the order of the two forms: with priorityLoadEncrypted the encoded ".txt" form is taken when both exist, without it the plain one.
    [Theory]
    [InlineData(false, "plain")]
    [InlineData(true, "encoded")]
    public void EncodedFormFirstWhenAskedFor(bool encryptedFirst, string expected)
    {
        using var f = new ResourceFolders();
        f.Write(f.Packaged, "a.txt", "plain"u8.ToArray());
        f.Write(f.Packaged, "a.txt.txt", "encoded"u8.ToArray());
        // Must be set before the load starts, since it decides which of the two existing files is
        // taken.
        ResManager.Instance.priorityLoadEncrypted = encryptedFirst;
        var (text, _) = Load(f, new Asset("a.txt", AssetType.Text, AssetPath.StreamingAssets));
        Assert.Equal(expected, text!.text);
    }

    // Guards joining: a second request for a key whose load is in flight waits for that load and gets its record, rather than loading again.
    [Fact]
    public void SecondRequestJoinsTheLoadInFlight()
    {
        using var f = new ResourceFolders();
        f.Write(f.Packaged, "j.png", ResourceFolders.Png(2, 2, Red));
        // Two separate record objects with the same url and location make one key; only because
        // they are different objects can the identity checks show whose load was used.
        var first = new Asset("j.png", AssetType.Texture2D, AssetPath.StreamingAssets);
        var second = new Asset("j.png", AssetType.Texture2D, AssetPath.StreamingAssets);
        Asset? a = null, b = null;
        ResManager.Instance.LoadAsset(first, x => a = x, null);
        // No frame is stepped between the two calls, so the first load is still running when the
        // second request arrives.
        ResManager.Instance.LoadAsset(second, x => b = x, null);
        f.RunUntil(() => a != null && b != null);
        Assert.Same(first, a);
        // The second caller receives the first caller's record; its own object is not the one
        // delivered.
        Assert.Same(first, b);
    }

    // Guards sticky failures: a failed key fails at once with the passed record until cleared; then a success is possible.
    [Fact]
    public void FailuresStickUntilCleared()
    {
        using var f = new ResourceFolders();
        using var log = new LogCapture();
        var first = new Asset("missing.png", AssetType.Texture2D, AssetPath.StreamingAssets);
        var (_, failed) = Load(f, first);
        Assert.Same(first, failed);
        // The log line holds the location and the url, joined by "->".
        Assert.Contains("ResManager>>>>> Load error :StreamingAssets->missing.png", log.Texts);

        // The file exists from here on, so the next failure can come only from the remembered key
        // and not from the disk.
        f.Write(f.Packaged, "missing.png", ResourceFolders.Png(2, 2, Red));
        var again = new Asset("missing.png", AssetType.Texture2D, AssetPath.StreamingAssets);
        Asset? immediate = null;
        // No frame is stepped after this call, so the failure callback has to run inside LoadAsset
        // itself for the next assertion to hold.
        ResManager.Instance.LoadAsset(again, _ => { }, a => immediate = a);
        Assert.Same(again, immediate);

        // Clears this one key by url and location; ClearFailedAssets, used in the corrupt file
        // test, takes no key.
        ResManager.Instance.RemoveFailedAsset("missing.png", AssetPath.StreamingAssets);
        // The record that was just refused is passed again and is the one delivered, so a failed
        // request leaves it usable.
        var (loaded, _) = Load(f, again);
        Assert.Same(again, loaded);
    }

    // Guards the read-only mismatch: the cached record is delivered and the error logged.
    [Fact]
    public void TextureReadonlyMismatchIsLogged()
    {
        using var f = new ResourceFolders();
        using var log = new LogCapture();
        f.Write(f.Packaged, "b.png", ResourceFolders.Png(2, 2, Red));
        var (cached, _) = Load(f, new Asset("b.png", AssetType.Texture2D, AssetPath.StreamingAssets));
        // Differs from the cached record only in textureReadonly, which the first request left at
        // its default. The record already loaded wins, and the new setting has no effect on it.
        var (second, _) = Load(f, new Asset("b.png", AssetType.Texture2D, AssetPath.StreamingAssets) { textureReadonly = false });
        Assert.Same(cached, second);
        // The message says that b.png is already loaded but its textureReadonly does not match. It
        // is compared character for character, so rewording it in the manager breaks this test.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == "已加载:b.png,但textureReadonly不一致!");
    }

    // Guards LoadGroup: progress by thirds and the array refilled in order of completion.
    [Fact]
    public void LoadGroupOrderAndProgress()
    {
        using var f = new ResourceFolders();
        f.Write(f.Packaged, "one.txt", "1"u8.ToArray());
        f.Write(f.Packaged, "three.txt", "3"u8.ToArray());
        // There is no two.txt, so this load fails and leaves the key marked as failed. Inside the
        // group the same key then fails at once, ahead of the two files that must be read.
        Load(f, new Asset("two.txt", AssetType.Text, AssetPath.StreamingAssets));
        var first = new Asset("one.txt", AssetType.Text, AssetPath.StreamingAssets);
        var second = new Asset("two.txt", AssetType.Text, AssetPath.StreamingAssets);
        var third = new Asset("three.txt", AssetType.Text, AssetPath.StreamingAssets);
        Asset[] group = [first, second, third];
        var progress = new List<float>();
        Asset[]? done = null;
        ResManager.Instance.LoadGroup(group, g => done = g, (_, p) => progress.Add(p));
        Assert.True(f.RunUntil(() => done != null));
        // The failed member counts too: three progress calls for three members, although only two
        // of them load.
        Assert.Equal(3, progress.Count);
        // Compared to five decimals because a float third is not equal to the double third.
        Assert.Equal(1 / 3.0, progress[0], 5);
        Assert.Equal(2 / 3.0, progress[1], 5);
        Assert.Equal(1.0, progress[2], 5);
        Assert.Same(group, done);
        // Slots follow completion, not request order. The failure of two.txt comes first and uses
        // up slot 0 without storing a record, so the original first stays there; one.txt then
        // fills slot 1 and three.txt slot 2.
        Assert.Same(first, group[0]);
        Assert.Same(first, group[1]);
        Assert.Same(third, group[2]);
    }

    // Guards the atlas: names with "/" become "_", rectangles flip to a bottom-left origin, the texture is kept.
    [Fact]
    public void AtlasNamesAndRectangles()
    {
        using var f = new ResourceFolders();
        f.Write(f.Packaged, "ui/atlas.png", ResourceFolders.Png(50, 100, Red));
        f.Write(f.Packaged, "ui/atlas.xml", """
            <?xml version="1.0" encoding="UTF-8"?>
            <TextureAtlas imagePath="atlas.png">
              <SubTexture name="ui/btn" x="0" y="0" width="20" height="10"/>
              <!-- a comment -->
              <sprite name="icon" x="20" y="30" width="30" height="40"/>
            </TextureAtlas>
            """u8.ToArray());
        var (atlas, failed) = Load(f, new Asset("ui/atlas.xml", AssetType.Sprites, AssetPath.StreamingAssets));
        Assert.Null(failed);
        // Sorted before comparing, so the test does not depend on the dictionary's order. Both the
        // SubTexture and the sprite element give an entry, and the comment between them gives
        // none.
        Assert.Equal(["icon", "ui_btn"], atlas!.sprites!.Keys.Order());
        // The file measures y from the top, the sprite from the bottom: 100 - 0 - 10 = 90 for the
        // button, and 100 - 30 - 40 = 30 for the icon, whose y therefore looks unchanged.
        Assert.Equal(new Rect(0, 90, 20, 10), atlas.sprites["ui_btn"].Rect);
        Assert.Equal(new Rect(20, 30, 30, 40), atlas.sprites["icon"].Rect);
        Assert.NotNull(atlas.texture);
        // A sprite list from the packaged folder needs an atlas description; asking for one from a
        // PNG ends in the failure callback.
        var (_, notXml) = Load(f, new Asset("ui/atlas.png", AssetType.Sprites, AssetPath.StreamingAssets));
        Assert.NotNull(notXml);
    }

    // Guards the load limit: the sixth load waits for a free slot; the limit is clamped to 1..20 when the manager is made.
    [Fact]
    public void SixthLoadWaitsForASlot()
    {
        using var f = new ResourceFolders();
        var loaded = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            f.Write(f.Packaged, $"t{i}.png", ResourceFolders.Png(2, 2, Red));
        }
        ResManager rm = ResManager.Instance;
        Assert.Equal(5, rm.maxLoadingCount);
        for (int i = 0; i < 6; i++)
        {
            rm.LoadAsset(new Asset($"t{i}.png", AssetType.Texture2D, AssetPath.StreamingAssets), a => loaded.Add(a.url), null);
        }
        // Read before any frame is stepped: five loads hold a slot and the sixth is queued without
        // being counted.
        Assert.Equal(5, rm.CurrentCount);
        f.Player.Step();
        Assert.Equal(5, loaded.Count);
        Assert.True(f.RunUntil(() => loaded.Count == 6));
        // The queued request is the last one delivered, once a finished load has freed a slot.
        Assert.Equal("t5.png", loaded[^1]);
        Assert.Equal(0, rm.CurrentCount);

        var obj = new SceneObject("placed");
        // The object is inactive while the component is added, so the manager starts up only at
        // SetActive(true), with 99 already in place to be clamped.
        obj.SetActive(false);
        var placed = new ResManager { maxLoadingCount = 99 };
        obj.AddComponent(placed);
        // Removes the first manager before the placed one becomes active, so the two are not live
        // together.
        EngineObject.DestroyImmediate(rm.SceneObject);
        obj.SetActive(true);
        Assert.Equal(20, placed.maxLoadingCount);
    }

    // Guards DisposeAll(false), called directly and by a scene loaded on its own: cached records stay loaded and intact, others are released, waiting callbacks are dropped.
    [Fact]
    public void DisposeAllKeepsCachedAndDropsWaiters()
    {
        using var f = new ResourceFolders();
        f.Write(f.Packaged, "keep.png", ResourceFolders.Png(2, 2, Red));
        f.Write(f.Packaged, "drop.png", ResourceFolders.Png(2, 2, Red));
        f.Write(f.Packaged, "late.png", ResourceFolders.Png(2, 2, Red));
        var (keep, _) = Load(f, new Asset("keep.png", AssetType.Sprite, AssetPath.StreamingAssets, cached: true));
        var (drop, _) = Load(f, new Asset("drop.png", AssetType.Sprite, AssetPath.StreamingAssets));
        // Taken now because the record leaves the manager below, while the test still has to ask
        // whether the texture itself was destroyed.
        Texture2D dropTexture = drop!.texture!;
        int late = 0;
        // Both callbacks raise the same counter, so a late success and a late failure would each
        // be noticed.
        ResManager.Instance.LoadAsset(new Asset("late.png", AssetType.Sprite, AssetPath.StreamingAssets), _ => late++, _ => late++);
        ResManager.Instance.DisposeAll(false);
        // Gives the abandoned load ten frames in which it could still report.
        f.Player.RunFrames(10);
        Assert.Equal(0, late);
        Assert.Same(keep, ResManager.Instance.GetAsset("keep.png", AssetPath.StreamingAssets));
        Assert.True(keep!.texture!.IsAlive);
        Assert.Null(ResManager.Instance.GetAsset("drop.png", AssetPath.StreamingAssets));
        Assert.False(dropTexture.IsAlive);
        Assert.Equal(0, ResManager.Instance.CurrentCount);

        // Loading a scene on its own disposes the same way.
        Load(f, new Asset("drop.png", AssetType.Sprite, AssetPath.StreamingAssets));
        // Shows that the record is present again, so that its absence below is the work of the
        // scene load.
        Assert.NotNull(ResManager.Instance.GetAsset("drop.png", AssetPath.StreamingAssets));
        // Scene 0 is the empty scene "A" that ResourceFolders registers.
        f.Player.Scenes.LoadScene(0);
        Assert.NotNull(ResManager.Instance.GetAsset("keep.png", AssetPath.StreamingAssets));
        Assert.Null(ResManager.Instance.GetAsset("drop.png", AssetPath.StreamingAssets));
    }

    // Guards bad files: a corrupt image fails through the callback with the log line, six times over, and a good load still gets a slot.
    [Fact]
    public void CorruptFilesFailWithoutLosingSlots()
    {
        using var f = new ResourceFolders();
        using var log = new LogCapture();
        f.Write(f.Packaged, "bad.png", "not an image"u8.ToArray());
        f.Write(f.Packaged, "good.png", ResourceFolders.Png(2, 2, Red));
        // Six rounds are one more than the default limit of five, so if each failure kept its
        // slot, none would be left for good.png.
        for (int i = 0; i < 6; i++)
        {
            // Without this, every round after the first would fail at once from the remembered key
            // and never decode the file again.
            ResManager.Instance.ClearFailedAssets();
            var (_, failed) = Load(f, new Asset("bad.png", AssetType.Sprite, AssetPath.StreamingAssets));
            Assert.NotNull(failed);
        }
        Assert.Equal(6, log.Texts.Count(t => t == "ResManager>>>>> Load error :StreamingAssets->bad.png"));
        Assert.Equal(0, ResManager.Instance.CurrentCount);
        var (good, _) = Load(f, new Asset("good.png", AssetType.Sprite, AssetPath.StreamingAssets));
        Assert.NotNull(good?.sprite);
    }

    // Guards the built-in location: sprites, texts and sprite lists come from the player's built-in resources; a missing name fails.
    [Fact]
    public void BuiltInResourcesLocation()
    {
        using var f = new ResourceFolders();
        ResourceStore store = ResourceStore.For(f.Player);
        var t = new Texture2D(4, 4);
        Sprite s = Sprite.Create(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        s.Name = "icon";
        // Built-in names carry no file extension, unlike the urls of the folder locations.
        store.Add("ui/icon", s);
        store.Add("texts/hello", new TextAsset("hello", "hi there"));
        var (sprite, _) = Load(f, new Asset("ui/icon", AssetType.Sprite, AssetPath.Resources));
        // The stored objects themselves are delivered, not copies, and the record's texture is the
        // one the sprite was made on.
        Assert.Same(s, sprite!.sprite);
        Assert.Same(t, sprite.texture);
        var (text, _) = Load(f, new Asset("texts/hello", AssetType.Text, AssetPath.Resources));
        Assert.Equal("hi there", text!.text);
        // Placed under the cache folder so that it is deleted together with the other temporary
        // folders.
        string root = Path.Combine(f.Cache, "builtin");
        f.Write(root, "pics/star.png", ResourceFolders.Png(8, 8, Red));
        store.AddRoot(root);
        // Here the name is a folder, and the list holds a sprite for its one image, covering the
        // full 8x8; Single also fails if there are more.
        var (list, _) = Load(f, new Asset("pics", AssetType.Sprites, AssetPath.Resources));
        Assert.Equal((8f, 8f), (list!.sprites!.Values.Single().Rect.Width, list.sprites.Values.Single().Rect.Height));
        var (_, missing) = Load(f, new Asset("nope", AssetType.Texture2D, AssetPath.Resources));
        Assert.NotNull(missing);
    }
}
