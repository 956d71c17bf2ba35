/*
 * Answers the host's utility calls on two Java classes from settings, a small user-data file,
 * overlay toasts and log entries. DefineInternal binds Java method names to lambdas; replies that
 * come as messages go through Send to the object name stored by setGameObjectName, so that name
 * must be set first or they are dropped. Network answers come from a cached result that
 * ProbeNetwork refreshes on the thread pool, with NetworkProbe doing the HTTP work and volatile
 * fields carrying the result between threads. The microphone check is a small state machine that
 * UpdateMicrophone advances once per frame from the SDK's Update.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Text.Json;
using Vorn.Engine.Core;
using Vorn.Engine.Input;

namespace Vorn.DesktopSdk;

public sealed partial class DesktopPlatformSdk
{
    /// <summary>"com.common.android.InternalInterfaceManager".</summary>
    public const string InternalClass = "com.common.android.InternalInterfaceManager";

    /// <summary>"com.common.android.utils.ZuSDK".</summary>
    public const string ZuSdkClass = "com.common.android.utils.ZuSDK";

    /// <summary>
    /// ReadUserData and WriteUserData both join this name to DataFolder, so renaming it leaves data
    /// already saved unread.
    /// </summary>
    private const string UserDataFile = "desktop-sdk-userdata.json";
    /// <summary>
    /// Measured on the 0 to 100 scale of _micVolume. At a rise of 60 per second it takes about 1.33
    /// seconds of holding to get from 0 to 80.
    /// </summary>
    private const float BlowThreshold = 80f;

    /// <summary>
    /// Null until the host calls setGameObjectName; Send drops messages while it is null or empty.
    /// </summary>
    private string? _internalName;
    /// <summary>
    /// Kept in memory only, so a new SDK instance starts as not rated.
    /// </summary>
    private bool _rated;
    private bool _userNotifications = true;
    private bool _checkingMicrophone;
    private float _micVolume;
    /// <summary>
    /// Seconds since the last "OK" report; it goes on counting while the key is up.
    /// </summary>
    private double _micSinceSent;

    // The answer of the last network probe (-1: none yet, 0: unreachable, 1: reachable), when it
    // came, and whether one runs now. Probes run off the main thread only.
    private int _reachable = -1;
    /// <summary>
    /// Stopwatch ticks, not clock time, so changing the system clock does not age the answer. It
    /// has no meaning while _reachable is -1.
    /// </summary>
    private long _reachableAt;
    /// <summary>
    /// 0 or 1, held as an int so that Interlocked.Exchange can test and claim it in one step.
    /// </summary>
    private int _probing;

    /// <summary>The object name the internal utilities answer to.</summary>
    public string? InternalObjectName => _internalName;

    /// <summary>
    /// The constructor calls this after Settings, Events, Overlay and Provider are set. The lambdas
    /// read settings and fields at the time of the call, so later changes show. The type after the
    /// parameter list is the Java return type; entries without one return nothing. The host finds
    /// methods by these exact strings, so respelling one breaks its call. densityScale takes 160
    /// dpi as 1, so a 320 dpi screen gives 2.
    /// </summary>
    private void DefineInternal()
    {
        Provider.Define(InternalClass).Singleton(this)
            .Method("setGameObjectName", P(S), (_, a) => _internalName = (string?)a[0])
            .Method("doNewsBlast", P(), (_, _) => Send(_internalName, "NBViewDidNotShow", ""))
            .Method("rateUs", P(), (_, _) => Rate())
            .Method("rateUsInApp", P(), (_, _) => Rate())
            .Method("dissmissRateUs", P(), (_, _) => { })
            .Method("isRate", P(), Z, (_, _) => _rated)
            .Method("openUrl", P(S), (_, a) => Opened("openUrl", a[0]))
            .Method("getSdCardPath", P(), S, (_, _) => EnsureSdCard())
            .Method("getAppIconPath", P(), S, (_, _) => Settings.AppIconPath)
            .Method("getAppName", P(), S, (_, _) => Settings.AppName)
            .Method("getAppStoreCode", P(), I, (_, _) => Settings.AppStoreCode)
            .Method("getAppStoreName", P(), S, (_, _) => Settings.AppStoreName)
            .Method("getPrivacyUrl", P(), S, (_, _) => Settings.PrivacyUrl)
            .Method("getTermOfUseUrl", P(), S, (_, _) => Settings.TermOfUseUrl)
            .Method("getContactUsUrl", P(), S, (_, _) => Settings.ContactUsUrl)
            .Method("refreshDCIM", P(S), (_, a) => Events.Append("album", ("path", a[0])))
            .Method("selectImageFromAlbum", P(), (_, _) => PickImage())
            .Method("sendMailByIntent", P(S, S), (_, a) => Shared(a[0], a[1], null))
            .Method("sendEmailAndFilePic", P(S, S, S), (_, a) => Shared(a[0], a[1], a[2]))
            .Method("showMoreGame", P(), (_, _) => ShowMoreGames())
            .Method("makeToast", P(S), (_, a) => Overlay.ShowToast((string?)a[0] ?? ""))
            .Method("checkNetworkAvailable", P(), Z, (_, _) => !Offline && NetworkAvailable())
            .Method("isTablet", P(), Z, (_, _) => Settings.IsTablet)
            .Method("densityScale", P(), F, (_, _) => _player.Screen.Dpi / 160f)
            .Method("listAssetFiles", P(S), I, (_, a) => ListAssetFiles((string?)a[0]))
            .Method("endSession", P(), (_, _) => Events.Append("session_end"))
            .Method("popAlertDialog", P(S), (_, a) => Overlay.ShowAlert((string?)a[0] ?? ""))
            .Method("showNetworkAlertDlg", P(), (_, _) => Overlay.ShowAlert("No network connection. Please check your network settings."))
            .Method("showLoadingView", P(), (_, _) => Overlay.LoadingVisible = true)
            .Method("closeLoadingView", P(), (_, _) => Overlay.LoadingVisible = false)
            .Method("userDataSync", P(), (_, _) => Send(_internalName, "OnRestoreUserDataSuccessfully", ReadUserData()))
            .Method("dataManualRestore", P(S), (_, _) => Send(_internalName, "OnRestoreUserDataSuccessfully", ReadUserData()))
            .Method("isAccountLoggedin", P(), Z, (_, _) => Settings.AccountLoggedIn)
            .Method("getUserData", P(), S, (_, _) => ReadUserData())
            .Method("getUserId", P(), S, (_, _) => Settings.UserId)
            .Method("updateUserData", P(S), (_, a) => WriteUserData((string?)a[0] ?? ""))
            .Method("goAddAccountSetting", P(), (_, _) => Opened("accountSettings", null))
            .Method("openUrlInAPP", P(S), (_, a) => Opened("openUrlInApp", a[0]))
            .Method("getFreeSpace", P(), I, (_, _) => FreeSpaceMegabytes())
            .Method("isDebug", P(), Z, (_, _) => Settings.TestMode)
            .Method("enableNotification", P(), (_, _) => _userNotifications = true)
            .Method("disableNotificaton", P(), (_, _) => _userNotifications = false)
            .Method("isSystemNotificationAvailable", P(), Z, (_, _) => true)
            .Method("getUserNotificationStatus", P(), Z, (_, _) => _userNotifications)
            .Method("goNotificationSetting", P(), (_, _) => Opened("notificationSettings", null))
            .Method("goNetworkSetting", P(), (_, _) => Opened("networkSettings", null))
            .Method("checkAppVersion", P(), (_, _) => Send(_internalName, "OnNeedUpgradeVersion", Settings.NeedUpgrade ? "true" : "false"))
            .Method("go2MarketDetail", P(), (_, _) => Opened("store", null))
            .Method("recordVornException", P(S, S, S), (_, a) => Events.Append("exception", ("name", a[0]), ("message", a[1]), ("stackTrace", a[2])))
            .Method("getMainAppDynamicUrls", P(), S, (_, _) => Settings.MainAppDynamicUrls)
            .Method("isCN", P(), Z, (_, _) => Settings.IsCN)
            .Method("inAppMsgTriggerEvent", P(S), (_, a) => Events.Append("in_app_message", ("event", a[0])))
            .Method("getCommonKeyValue", P(), S, (_, _) => Settings.CommonKeyValue)
            .Method("getCommonKeyValueByIndex", P(I), S, (_, a) => CommonValue((int)a[0]!))
            .Method("getCountryCode", P(), S, (_, _) => CountryCode())
            .Method("startToCheckMicrophone", P(), (_, _) => StartMicrophone())
            .Method("stopCheckingMicrophone", P(), (_, _) => _checkingMicrophone = false);

        // A second class served by the same SDK object; its one call starts the network probe
        // whose end sends the two ready messages.
        Provider.Define(ZuSdkClass).Singleton(this)
            .Method("vornIsReady", P(), (_, _) => VornIsReady());
    }

    /// <summary>
    /// There is no store page to wait for, so the "will show" and "dismissed" messages go out in
    /// one call, in the order a real page would cause. The flag is set first, so a host that asks
    /// isRate on hearing either message gets true.
    /// </summary>
    private void Rate()
    {
        _rated = true;
        Send(_internalName, "willShowStoreProductViewController", "");
        Overlay.ShowToast("Thank you for rating!");
        Send(_internalName, "dismissedStoreProductViewController", "");
    }

    /// <summary>
    /// Launches nothing: the request is logged and shown as a toast. A null or empty url falls back
    /// to the target name, so Opened("store", null) shows "Open: store".
    /// </summary>
    private void Opened(string what, object? url)
    {
        Events.Append("open", ("target", what), ("url", url));
        Overlay.ShowToast(url is string s && s.Length > 0 ? "Open: " + s : "Open: " + what);
    }

    /// <summary>
    /// Reports success to the host without any mail program being involved. The image is null when
    /// the call came from sendMailByIntent, and the log entry keeps the key all the same.
    /// </summary>
    private void Shared(object? subject, object? message, object? image)
    {
        Events.Append("share", ("subject", subject), ("message", message), ("image", image));
        Overlay.ShowToast("Shared");
        Send(_internalName, "OnShareSuccessed", "");
    }

    /// <summary>
    /// Creates the folder on demand, so the host can write to the returned path at once;
    /// CreateDirectory does nothing when it already exists.
    /// </summary>
    private string EnsureSdCard()
    {
        Directory.CreateDirectory(SdCardPath);
        return SdCardPath;
    }

    /// <summary>
    /// Shows no picker: the picture is the one named in the settings, and an empty payload tells
    /// the host that none was chosen.
    /// </summary>
    private void PickImage()
    {
        string path = Settings.PickImagePath;
        if (string.IsNullOrEmpty(path))
        {
            Send(_internalName, "OnPickImageFinished", "");
            return;
        }
        // The serializer escapes the backslashes of a Windows path, which plain concatenation
        // would leave as broken JSON: C:\a.png is sent as {"path":"C:\\a.png"}.
        Send(_internalName, "OnPickImageFinished", JsonSerializer.Serialize(new Dictionary<string, string> { ["path"] = path }));
    }

    /// <summary>
    /// Counts the direct entries of a folder, files and subfolders alike, without descending. An
    /// empty path counts the root itself; a null path, a missing folder or one outside the root
    /// gives 0.
    /// </summary>
    private int ListAssetFiles(string? path)
    {
        string root = _player.App.StreamingAssetsPath;
        if (string.IsNullOrEmpty(root) || path is null)
        {
            return 0;
        }
        // Both paths are made full and lose their trailing separator before they are compared, so
        // "sub/" equals "sub" and ".." is resolved first.
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // A rooted path makes Combine drop the root, which the check below then rejects. The
        // separator added there matters: with root /app/assets, "../assets2" becomes /app/assets2,
        // which starts with the root's text but not with "/app/assets/".
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(rootFull, path)));
        // A listing path must stay inside the packaged content.
        bool inside = full == rootFull || full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside || !Directory.Exists(full))
        {
            return 0;
        }
        return Directory.GetFileSystemEntries(full).Length;
    }

    /// <summary>
    /// A missing file and an unreadable one both give an empty string, so callers cannot tell them
    /// apart. It also runs on a pool thread, from VornIsReady's continuation, so it must not come
    /// to depend on main-thread state.
    /// </summary>
    private string ReadUserData()
    {
        string file = Path.Combine(DataFolder, UserDataFile);
        try
        {
            return File.Exists(file) ? File.ReadAllText(file) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// Writes a temporary file beside the target and then moves it over, so an interrupted write
    /// leaves the previous data whole. Unlike ReadUserData, it lets file errors reach the caller.
    /// </summary>
    private void WriteUserData(string json)
    {
        string file = Path.Combine(DataFolder, UserDataFile);
        string temp = file + ".tmp";
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(temp, json);
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>
    /// Looks at the drive that holds DataFolder and gives 0 when it cannot be queried, for example
    /// when DriveInfo rejects a network share as a root.
    /// </summary>
    private int FreeSpaceMegabytes()
    {
        try
        {
            Directory.CreateDirectory(DataFolder);
            long bytes = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(DataFolder))!).AvailableFreeSpace;
            // The division is done in long and capped before the cast, so a huge drive cannot wrap
            // to a negative number. 5,368,709,120 bytes gives 5120.
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The index comes from the host, so one that is negative or past the end gives an empty string
    /// instead of an exception.
    /// </summary>
    private string CommonValue(int index) =>
        index >= 0 && index < Settings.CommonKeyValues.Count ? Settings.CommonKeyValues[index] : "";

    /// <summary>
    /// The setting wins when it is not empty; otherwise the system's region decides, and a culture
    /// from which no region can be built gives an empty string.
    /// </summary>
    private string CountryCode()
    {
        if (Settings.CountryCode.Length > 0)
        {
            return Settings.CountryCode;
        }
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    /// <summary>The host is ready: the network check runs off the main thread and both answers come back as messages.</summary>
    private void VornIsReady()
    {
        // Captured now because the continuation runs later on a pool thread; a name registered in
        // between does not redirect these two messages.
        string? name = _internalName;
        // Passing a continuation makes ProbeNetwork start a probe even if one is running, so each
        // ready call gets its own pair of messages, network first.
        ProbeNetwork(reachable =>
        {
            Send(name, "OnNetworkIsReady", reachable ? "network is ready" : "network is not reachable");
            Send(name, "OnUserDataIsReady", ReadUserData());
        });
    }

    /// <summary>
    /// The network check's answer without blocking the main thread: the answer of the last probe
    /// (the one the host waits for when it gets ready), refreshed in the background when older than
    /// <see cref="DesktopSdkSettings.NetworkAnswerSeconds"/>. Before any probe has answered, whether a
    /// network interface is up.
    /// </summary>
    public bool NetworkAvailable()
    {
        // Taken once, so the staleness test and the returned answer rest on the same value even if
        // a probe finishes in between.
        int known = Volatile.Read(ref _reachable);
        double age = (System.Diagnostics.Stopwatch.GetTimestamp() - Volatile.Read(ref _reachableAt)) / (double)System.Diagnostics.Stopwatch.Frequency;
        if (known < 0 || age > Settings.NetworkAnswerSeconds)
        {
            // The stale answer is still returned below. With a limit of 30 seconds, a call at 31
            // seconds gets the old answer and starts a probe, and a call after that probe ends
            // gets the new one.
            ProbeNetwork(null);
        }
        return known < 0 ? NetworkProbe.InterfaceUp() : known == 1;
    }

    // At most one probe at a time; a caller that finds one running gets its answer through the messages it already waits for.
    private void ProbeNetwork(Action<bool>? then)
    {
        // The exchange stands on the left so that it runs on every call and marks the slot as
        // taken. Only a call without a continuation gives way to a running probe; one with a
        // continuation goes on, because its continuation must run.
        if (Interlocked.Exchange(ref _probing, 1) == 1 && then == null)
        {
            return;
        }
        // Servers, time-out and offline state are read here on the calling thread, so the probe
        // works on fixed values and does not touch Settings from the pool.
        List<string> servers = ContentServers();
        double timeout = Settings.NetworkTimeoutSeconds;
        bool offline = Offline;
        // Asynchronous all the way: a probe that waits for a silent server holds no thread.
        _player.BeginBackgroundWork();
        _ = Task.Run(async () =>
        {
            bool reachable;
            try
            {
                // With the network set to "none" no request is sent, yet the false result is
                // stored and reported like any other.
                reachable = !offline && await NetworkProbe.IsReachableAsync(servers, timeout).ConfigureAwait(false);
                // The answer is written before its time, so a reader that catches the gap sees the
                // new answer with the old age and merely asks for another refresh.
                Volatile.Write(ref _reachable, reachable ? 1 : 0);
                Volatile.Write(ref _reachableAt, System.Diagnostics.Stopwatch.GetTimestamp());
            }
            finally
            {
                // Done in finally because a slot left at 1 after an exception would stop every
                // later refresh that has no continuation, and the player would go on counting
                // background work.
                Volatile.Write(ref _probing, 0);
                _player.EndBackgroundWork();
            }
            // Runs after the slot is free, so a slow continuation does not hold up the next probe.
            // An exception in the probe skips it.
            then?.Invoke(reachable);
        });
    }

    /// <summary>
    /// The servers the network check probes: the setting's list (the player puts the servers it uses
    /// there), else the player's content servers from "content-servers.json" in the application's
    /// data folder, where the player keeps it (keys "chinaCdn", "storage", "globalCdn").
    /// </summary>
    public List<string> ContentServers()
    {
        if (Settings.ContentServers.Count > 0)
        {
            // A copy, so neither the caller nor a running probe shares the settings' own list.
            return [.. Settings.ContentServers];
        }
        string folder = string.IsNullOrEmpty(_player.App.DataPath) ? DataFolder : _player.App.DataPath;
        string file = Path.Combine(folder, "content-servers.json");
        var list = new List<string>();
        try
        {
            // A missing file is normal and logs nothing; the empty list then makes the probe fall
            // back to checking for a network interface.
            if (File.Exists(file))
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                    {
                        // Takes each string property whatever its key, in file order, skipping
                        // empty strings and repeats: values "x", "" and "x" give the single entry
                        // "x".
                        if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } url && !list.Contains(url))
                        {
                            list.Add(url);
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Reading and parsing both finish before anything is added, so after a failure here
            // the list is empty and the caller still gets a usable result.
            Log.Warning("DesktopSdk>> cannot read " + file + ": " + e.Message);
        }
        return list;
    }

    /// <summary>
    /// Clears the level and the timer because stopCheckingMicrophone only lowers the flag;
    /// otherwise a new check would start from the old level. Calling it during a check starts that
    /// check over.
    /// </summary>
    private void StartMicrophone()
    {
        _checkingMicrophone = true;
        _micVolume = 0;
        _micSinceSent = 0;
    }

    /// <summary>
    /// BlowKeyHeld, when set, replaces the keyboard. Otherwise the key name from the settings is
    /// parsed ignoring case, and a name that is no KeyCode counts as not held.
    /// </summary>
    private bool IsBlowKeyDown()
    {
        if (BlowKeyHeld is bool held)
        {
            return held;
        }
        return Enum.TryParse(Settings.MicrophoneKey, true, out KeyCode key) && _input.GetKey(key);
    }

    // While the key is held the level rises; every tenth of a second the level is reported, and
    // past the threshold the check ends with "BLOWED".
    private void UpdateMicrophone(double dt)
    {
        if (!_checkingMicrophone)
        {
            return;
        }
        bool down = IsBlowKeyDown();
        // Rises by 60 per second and falls by 120, so half a second of holding gives 30 and a
        // quarter second of release takes it back to 0. The clamp keeps a long frame within 0 to
        // 100.
        _micVolume = Math.Clamp(_micVolume + (float)((down ? 60 : -120) * dt), 0, 100);
        _micSinceSent += dt;
        // Tested before the periodic report, so the frame that crosses the threshold sends only
        // "BLOWED". Lowering the flag makes it the last message until the next start.
        if (_micVolume >= BlowThreshold)
        {
            _checkingMicrophone = false;
            Send(_internalName, "MicrophoneStatusInfo", MicPayload("BLOWED"));
            return;
        }
        // Nothing is reported while the key is up. The timer restarts from 0 without carrying the
        // excess, so frames of 0.04 seconds report every third frame, or each 0.12 seconds.
        if (down && _micSinceSent >= 0.1)
        {
            _micSinceSent = 0;
            Send(_internalName, "MicrophoneStatusInfo", MicPayload("OK"));
        }
    }

    /// <summary>
    /// Built by hand without escaping, which holds because the state is one of two plain literals.
    /// The level is cut to a whole number: 0.12 seconds of holding gives 7.2 and is sent as 7.
    /// </summary>
    private string MicPayload(string state) =>
        "{\"state\":\"" + state + "\",\"volume\":" + ((int)_micVolume).ToString(CultureInfo.InvariantCulture) + ",\"error\":\"\"}";
}

/// <summary>Real reachability: any answer of a content server, or any network interface when none are configured.</summary>
internal static class NetworkProbe
{
    /// <summary>
    /// Shared by all probes, since a client per request would use up sockets. Its default time-out
    /// still ends a request when the probe's own time-out is turned off.
    /// </summary>
    private static readonly HttpClient s_http = new();

    /// <summary>True when a network interface other than loopback is up; quick, asks no server.</summary>
    public static bool InterfaceUp()
    {
        // Unknown counts as up because some systems report no clear state for a working interface.
        // If the interfaces cannot be listed, the answer is false.
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown
                && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>
    /// True as soon as any of <paramref name="servers"/> answers, false when none has within the
    /// time-out (0 or less: no time-out) or all have failed; with none, whether an interface is up.
    /// </summary>
    public static async Task<bool> IsReachableAsync(IReadOnlyList<string> servers, double timeoutSeconds)
    {
        if (servers.Count == 0)
        {
            return InterfaceUp();
        }
        // Needed even without a time-out, because the finally block uses it to stop the probes
        // still running.
        using var cts = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        // The spread starts all probes at once, so a silent server costs no extra time when
        // another one answers.
        List<Task<bool>> probes = [.. servers.Select(s => Probe(s, cts.Token))];
        try
        {
            while (probes.Count > 0)
            {
                // WaitAsync ends the wait when the token fires, and the resulting exception leads
                // to the false at the end.
                Task<bool> first = await Task.WhenAny(probes).WaitAsync(cts.Token).ConfigureAwait(false);
                if (first.IsCompletedSuccessfully && first.Result)
                {
                    return true;
                }
                // A failed probe decides nothing and must leave the list, or WhenAny would hand
                // back the same finished task forever. If one server fails after 1 second and
                // another answers after 2, the result is true at 2 seconds.
                probes.Remove(first);
            }
        }
        catch (OperationCanceledException)
        {
            // No server answered in time.
        }
        finally
        {
            // The probes still out stop with the time-out's token.
            cts.Cancel();
        }
        return false;
    }

    /// <summary>
    /// Turns each outcome into true or false, so the waiting loop need not handle errors. A
    /// relative address or one that is not HTTP or HTTPS counts as a failed server, without a
    /// request.
    /// </summary>
    private static async Task<bool> Probe(string url, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }
        try
        {
            // HEAD asks for no body, and SendAsync does not throw on an error status, so a 404 or
            // 500 also counts as an answer.
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            using HttpResponseMessage response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            return true; // any HTTP answer means the server is reachable
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    }
}
