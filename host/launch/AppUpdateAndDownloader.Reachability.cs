using LuaFramework;
using Vorn.Engine.Web;

namespace VornHost.Launch;

// Whether the content server in use answers, asked beside whatever operation is in flight (which it
// leaves alone), so a screen can say it is offline or why a download failed.
public partial class AppUpdateAndDownloader
{
    /// <summary>
    /// Asks the server in use for the host package's probe file and calls <paramref name="done"/> on
    /// the main thread with "" when it answers 200, "network" when it cannot be reached (no network,
    /// or no server there), "server" when it answers with an error.
    /// </summary>
    public void CheckServer(Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        WebRequest request = WebRequest.Get(ProbeUrl(_currUrls, GetResRootPath(AppConst.wrapVersion), MAINAPP));
        request.Timeout = ProbeTimeoutSeconds;
        request.SendWebRequest().Completed += _ =>
        {
            string answer = request.IsNetworkError ? "network" : request.ResponseCode == 200 ? "" : "server";
            request.Dispose();
            Raise(done, answer);
        };
    }
}
