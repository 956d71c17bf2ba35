using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Resources;

namespace VornHost.Tests.Resources;

public sealed class CsvAndPoolTests
{
    public static TheoryData<string, string[][]> Texts => new()
    {
        { "a,b\r\nc,d", [["a", "b"], ["c", "d"]] },
        { "a,\r", [["a", ""]] },
        { "\r", [[""]] },
        { "\"x,\"\"y\"\"\"", [["x,\"y\""]] },
        { "ab\"c", [["ab\"c"]] },
        { "", [] },
        { "a\nb,c", [["a\nb", "c"]] },
        { "\"line\r\nbreak\",z\r\n", [["line\r\nbreak", "z"]] },
        { "a,", [["a", ""]] },
        { ",", [["", ""]] },
        { "\"\",x", [["", "x"]] },
    };

    // Guards CSV decoding: rows end only at a carriage return (with an optional line feed), quoted fields hold
    // commas, breaks and doubled quotes, a quote inside a field is kept, empty fields at the ends.
    [Theory]
    [MemberData(nameof(Texts))]
    public void DecodesRowsAndFields(string text, string[][] rows)
    {
        List<List<string>> decoded = CSV.Decode(text)!;
        Assert.Equal(rows.Select(r => r.ToList()).ToList(), decoded);
    }

    [Fact]
    public void NullTextDecodesToNull() => Assert.Null(CSV.Decode(null));

    // Guards the pool: a first Get makes five copies and hands out the oldest, Init tops up by its
    // whole size only when short, copies come back renamed and inactive, and the typed forms key by type.
    [Fact]
    public void PoolMakesTopsUpAndTakesBack()
    {
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(0.02) });
        PoolManager pool = new SceneObject("pool").AddComponent<PoolManager>();
        Assert.Same(pool, PoolManager.Instance);
        var star = new SceneObject("Star");
        SceneObject first = pool.Get(star);
        Assert.True(first.ActiveSelf);
        Assert.Equal(4, pool.Count("Star"));
        Assert.Same(pool.Transform, first.Transform.Parent);

        var leaf = new SceneObject("Leaf");
        pool.Init(leaf, 3);
        pool.Init(leaf, 5);
        Assert.Equal(8, pool.Count("Leaf"));
        pool.Init(leaf, 5);
        Assert.Equal(8, pool.Count("Leaf"));

        first.Transform.SetParent(null);
        pool.BackToPool("Star", first.Transform);
        pool.BackToPool("Star", first.Transform);
        Assert.Equal(5, pool.Count("Star"));
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.Transform, first.Transform.Parent);

        SpriteRenderer template = new SceneObject("Any").AddComponent<SpriteRenderer>();
        SpriteRenderer copy = pool.Get(template);
        Assert.NotSame(template, copy);
        Assert.Equal(4, pool.Count(typeof(SpriteRenderer).FullName!));
        pool.BackToPool(copy);
        Assert.Equal(5, pool.Count(typeof(SpriteRenderer).FullName!));

        EngineObject.DestroyImmediate(pool.SceneObject);
        Assert.Null(PoolManager.Instance);
        Assert.False(first.IsAlive);
    }
}
