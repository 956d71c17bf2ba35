using Vorn.Engine.Core;
using Vorn.Engine.Tweens;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Core;

public sealed class PlayerServicesTests
{
    private sealed class Counter
    {
        public int Value;
    }

    // Guards one service per type and player: made once on first use, found afterwards, replaced by
    // Set, never shared with another player; the engine's own services are the player's properties.
    [Fact]
    public void OneServicePerTypeAndPlayer()
    {
        using Player a = TestPlayers.Create();
        using Player b = TestPlayers.Create();
        int made = 0;
        Assert.False(a.Services.TryGet(out Counter? _));
        Counter first = a.Services.Get(_ => { made++; return new Counter(); });
        Assert.Same(first, a.Services.Get(_ => { made++; return new Counter(); }));
        Assert.Equal(1, made);
        Assert.True(a.Services.TryGet(out Counter? found));
        Assert.Same(first, found);
        Assert.NotSame(first, b.Services.Get(_ => new Counter()));
        var replaced = new Counter { Value = 2 };
        a.Services.Set(replaced);
        Assert.Same(replaced, a.Services.Get(_ => new Counter()));

        Assert.Same(a.UiSystem, UiSystem.For(a));
        Assert.Same(a.TweenManager, TweenManager.For(a));
        Assert.NotSame(a.InputSystem, b.InputSystem);
    }
}
