using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tests.Web;
using Vorn.Engine.Web;

namespace Vorn.Engine.Tests.Core;

// The wait between frames on a real clock, which a result from another thread cuts short.
public sealed class FramePacingTests : IDisposable
{
    // A real clock whose pacing waits only for the wake (bounded, so that a missing wake fails the
    // test instead of hanging it), or, when not blocking, only records whether the wake was set.
    private sealed class WakeClock : IClock
    {
        public bool Blocking = true;
        public readonly List<bool> WokenAtEntry = [];
        private double _now;

        public bool IsSimulated => false;

        public double Now => _now;

        public double NextFrame()
        {
            _now += 1.0 / 60;
            return 1.0 / 60;
        }

        public void Pace(int targetFrameRate) => throw new InvalidOperationException("the player paces with its wake");

        public void Pace(int targetFrameRate, ManualResetEventSlim wake)
        {
            WokenAtEntry.Add(wake.IsSet);
            if (Blocking)
            {
                Assert.True(wake.Wait(TimeSpan.FromSeconds(30)), "the wait for the next frame was never cut short");
            }
        }
    }

    private sealed class Caller : Behaviour
    {
        public Action? OnUpdate;

        protected internal override void Update() => OnUpdate?.Invoke();
    }

    private readonly WakeClock _clock = new();
    private readonly Player _player;
    private readonly LoopbackServer _server = new();

    public FramePacingTests() => _player = new Player(new PlayerOptions { Clock = _clock });

    public void Dispose()
    {
        _player.Dispose();
        _server.Dispose();
    }

    // A worker's job, or a web response, ends the wait for the next frame, and that frame takes the
    // result: the job's task is complete when the wait ends, the request done once the frame ran.
    [Theory]
    [InlineData("job")]
    [InlineData("job with a value")]
    [InlineData("web response")]
    public void AResultEndsTheWaitForTheNextFrame(string kind)
    {
        _player.Step();
        using var gate = new ManualResetEventSlim(false);
        Task? job = null;
        WebRequest? request = null;
        switch (kind)
        {
            case "job":
                job = _player.RunInBackground(() => gate.Wait());
                break;
            case "job with a value":
                job = _player.RunInBackground(() => gate.Wait(TimeSpan.FromSeconds(30)));
                break;
            default:
                request = WebRequest.Get(_server.BaseUrl + "text");
                request.SendWebRequest();
                break;
        }
        gate.Set();
        _player.WaitForNextFrame();
        Assert.True(job == null || job.IsCompleted);
        _player.Step();
        if (request != null)
        {
            Assert.True(request.IsDone);
            Assert.Equal("hello from the server", request.DownloadHandler!.Text);
            request.Dispose();
        }
        Assert.Equal(0, _player.BackgroundWork);
    }

    // A result the frame already took leaves the next wait as it is; one that arrives during a frame
    // ends the wait after it at once (that frame may have run past the point that takes it).
    [Fact]
    public void OnlyAResultAfterTheFrameBeganEndsTheNextWait()
    {
        _player.Step();
        Task job = _player.RunInBackground(() => { });
        _player.WaitForNextFrame();
        _player.Step();
        Assert.True(job.IsCompleted);

        _clock.Blocking = false;
        _clock.WokenAtEntry.Clear();
        _player.WaitForNextFrame();
        var caller = new SceneObject("caller").AddComponent<Caller>();
        caller.OnUpdate = () => Task.Run(_player.ResultArrived).Wait();
        _player.Step();
        _player.WaitForNextFrame();
        Assert.Equal([false, true], _clock.WokenAtEntry);
    }
}
