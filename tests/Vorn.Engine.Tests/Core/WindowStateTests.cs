/*
 * Feeds a window state watcher from two local flags instead of a real window, and checks the order
 * of the focus and pause callbacks a behaviour receives.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Core;

public class WindowStateTests
{
    private sealed class Journal : Behaviour
    {
        public readonly List<string> Lines = [];

        protected internal override void OnApplicationFocus(bool hasFocus) => Lines.Add("focus " + hasFocus);

        protected internal override void OnApplicationPause(bool paused) => Lines.Add("pause " + paused);
    }

    // Focus changes reach behaviours once each; minimising loses focus and pauses, restoring resumes and regains focus.
    [Fact]
    public void FocusAndMinimiseReachBehaviours()
    {
        using Player player = TestPlayers.Create();
        Journal journal = new SceneObject("watcher").AddComponent<Journal>();
        bool focused = true, minimized = false;
        // The lambdas capture the locals themselves, so later assignments reach the watcher
        // without rebuilding it.
        _ = new WindowStateWatcher(player, () => focused, () => minimized);
        player.Step();
        focused = false;
        // The second frame has unchanged flags, so a callback repeated per frame would add an
        // extra line.
        player.RunFrames(2);
        focused = true;
        player.Step();
        minimized = true;
        focused = false;
        player.RunFrames(2);
        minimized = false;
        focused = true;
        player.Step();
        // The first step, focused and not minimised, adds no line.
        Assert.Equal(["focus False", "focus True", "focus False", "pause True", "pause False", "focus True"], journal.Lines);
    }
}
