/*
 * Binds the analytics, permission, more-games and activity classes to lambdas on Provider, through
 * three Define methods that the constructor calls once. Analytics calls mostly become entries in
 * Events. Permission and more-games replies go through Send to an object name kept separately for
 * each class, so the host must register each one before it can hear back. The more-games page
 * takes its icons from MoreGameIcons, is drawn by Overlay and reports its clicks and closing
 * through callbacks.
 */
using Vorn.Engine.Interop;
using Vorn.Engine.Interop.Managed;

namespace Vorn.DesktopSdk;

public sealed partial class DesktopPlatformSdk
{
    /// <summary>"com.common.android.analyticscenter.AnalyticsManager".</summary>
    public const string AnalyticsClass = "com.common.android.analyticscenter.AnalyticsManager";

    /// <summary>"com.common.android.permission.PermissionHelper".</summary>
    public const string PermissionClass = "com.common.android.permission.PermissionHelper";

    /// <summary>"com.common.android.moregame.MoreGames".</summary>
    public const string MoreGamesClass = "com.common.android.moregame.MoreGames";

    /// <summary>The class of the current activity.</summary>
    public const string ActivityClass = "com.vorn.engine.VornActivity";

    private string? _analyticsName;
    /// <summary>
    /// Separate from _internalName: until the permission class gets its own name, its answers are
    /// dropped.
    /// </summary>
    private string? _permissionName;
    /// <summary>
    /// Receives the more-games messages: images finished, page appeared and page gone.
    /// </summary>
    private string? _moreGamesName;
    /// <summary>
    /// Only stored and handed back; the event log is written the same way whatever it holds.
    /// </summary>
    private bool _analyticsDebug;

    /// <summary>
    /// The two sendEvent entries differ in their parameter types: the two-string form logs action
    /// and label, the longer one also category and value. sendEventByMap reads the Java map into C#
    /// data before logging it, and an argument that is no JavaObject is passed on as null.
    /// </summary>
    private void DefineAnalytics()
    {
        Provider.Define(AnalyticsClass).Singleton(this)
            .Method("startSession", P(I), (_, a) => Events.Append("session_start", ("types", a[0])))
            .Method("startAllSessions", P(), (_, _) => Events.Append("session_start", ("types", "all")))
            .Method("endSession", P(), (_, _) => Events.Append("session_end"))
            .Method("sendEvent", P(S, S), (_, a) => Events.Append("event", ("action", a[0]), ("label", a[1])))
            .Method("sendEvent", P(S, S, S, J), (_, a) => Events.Append("event", ("category", a[0]), ("action", a[1]), ("label", a[2]), ("value", a[3])))
            .Method("sendScreenEvent", P(S), (_, a) => Events.Append("screen", ("name", a[0])))
            .Method("setDebugMode", P(Z), (_, a) => _analyticsDebug = (bool)a[0]!)
            .Method("getDebugMode", P(), Z, (_, _) => _analyticsDebug)
            .Method("setGameObjName", P(S), (_, a) => _analyticsName = (string?)a[0])
            .Method("sendEventByMap", P(S, O), (_, a) => Events.Append("event", ("name", a[0]), ("data", JavaBuiltins.ReadStringMap(a[1] as JavaObject))))
            .Method("setSubAppName", P(S), (_, a) => Events.Append("sub_app", ("name", a[0])))
            .Method("setUserProperties", P(S, S), (_, a) => Events.Append("user_property", ("key", a[0]), ("value", a[1])));
    }

    private void DefinePermissionAndMoreGames()
    {
        // Answers at once without asking anyone: DenyPermissions picks the message, and the int
        // argument goes back as text, so 7 returns as "7". The long argument is ignored.
        Provider.Define(PermissionClass).Singleton(this)
            .Method("setGameObjectName", P(S), (_, a) => _permissionName = (string?)a[0])
            .Method("requestRuntimePermissionsForVorn3D", P(I, J), (_, a) =>
                Send(_permissionName, Settings.DenyPermissions ? "onPermissionDenied" : "onPermissionGranted", ((int)a[0]!).ToString(System.Globalization.CultureInfo.InvariantCulture)));

        Provider.Define(MoreGamesClass).Singleton(this)
            .Method("setGameObjName", P(S), (_, a) => _moreGamesName = (string?)a[0])
            .Method("getIconsPathForVonr3D", P(), S, (_, _) => string.Join(",", MoreGameIcons()))
            .Method("getButtonImagePath", P(), S, (_, _) => MoreGameButtonImage())
            .Method("getDefaultAppIconPath", P(), S, (_, _) => MoreGameIcons().FirstOrDefault() ?? "")
            .Method("getFirstAppIconPath", P(), S, (_, _) => MoreGameIcons().FirstOrDefault() ?? "")
            .Method("getSmallButtonImagePath", P(), S, (_, _) => MoreGameButtonImage())
            .Method("init", P(), (_, _) =>
            {
                // The pictures are local, so the finished message can go out immediately. Without
                // any icon the host hears nothing from init.
                if (MoreGameIcons().Count > 0)
                {
                    Send(_moreGamesName, "OnMoreGameDownloadImagesFinished", "");
                }
            })
            .Method("show", P(I), (_, _) => ShowMoreGames())
            .Method("clickedMoreGameButton", P(I), (_, a) =>
            {
                // The host's index is only logged; the page opens with all icons whichever button
                // was clicked.
                Events.Append("moregame_click", ("index", a[0]));
                ShowMoreGames();
            })
            .Method("moreGameIconChanged", P(I), (_, a) => Events.Append("moregame_icon", ("index", a[0])));
    }

    /// <summary>The more-games icons: the setting's files as listed, else the pictures of the data folder's "moregames" folder.</summary>
    public List<string> MoreGameIcons() => Settings.MoreGameIcons.Length > 0
        ? [.. Settings.MoreGameIcons.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)]
        : MoreGamesPictures.Icons(Path.Combine(DataFolder, MoreGamesPictures.FolderName));

    /// <summary>
    /// Follows the same order as MoreGameIcons: the setting first, then the picture in the
    /// "moregames" folder.
    /// </summary>
    private string MoreGameButtonImage() => Settings.MoreGameButtonImage.Length > 0
        ? Settings.MoreGameButtonImage
        : MoreGamesPictures.Button(Path.Combine(DataFolder, MoreGamesPictures.FolderName));

    /// <summary>The more-games page: the icons over the game until its close button; the button's object hears it appear and go.</summary>
    private void ShowMoreGames()
    {
        // Resolved once, so the page and its click handler share one list and an index still fits
        // the icon shown if the settings or folder change meanwhile.
        List<string> icons = MoreGameIcons();
        Overlay.Pictures = icons;
        bool shown = Overlay.ShowPanel(AdPanelKind.MoreGames, new AdPanelEvents
        {
            Clicked = index =>
            {
                // An index outside the list gives an empty name but is still logged. For an icon
                // "pics/chess.png" the name is "chess".
                string app = index >= 0 && index < icons.Count ? Path.GetFileNameWithoutExtension(icons[index]) : "";
                Events.Append("moregame_open", ("index", index), ("app", app));
                Overlay.ShowToast("Open: " + app);
            },
            Closed = _ => Send(_moreGamesName, "OnMoreGameDidDisappear", ""),
        });
        // The appear message goes out only when the overlay accepted the panel, so a refused page
        // is not announced to the host.
        if (shown)
        {
            Send(_moreGamesName, "OnMoreGameDidAppear", "");
        }
    }

    /// <summary>
    /// Has no Singleton, unlike the other classes, because the host reaches the activity through
    /// the player class's static field.
    /// </summary>
    private void DefineActivity()
    {
        // Quit is posted to the player instead of being called here, so the Java call that asked
        // for it can return first.
        Provider.Define(ActivityClass)
            .Method("quitGame", P(), (_, _) => _player.Post(_player.Quit))
            .Method("setCanShowAd", P(Z), (_, a) => CanShowAd = (bool)a[0]!);
        // Wrapped once and captured, so each read of the field gives the same activity object.
        JavaObject activity = Provider.Wrap(ActivityClass, this);
        Provider.Define(JavaInterop.PlayerClassName).StaticField(JavaInterop.CurrentActivityField, () => activity);
    }

}
