namespace VornHost.Platform;

/// <summary>Script class for sharing a message with an image and saving images into the album.</summary>
public class ShareControllerScript
{
    private string? _gameObjectName;

    private static ORBInternalAdapter Adapter => ORBInternalAdapter.getInstance();

    private static bool OnDevice => PlatformGate.IsDevice;

    /// <summary>The scene object that receives the save result.</summary>
    public string? gameObjectName => _gameObjectName;

    /// <summary>Stores the callback object's name and registers it with the internal utilities.</summary>
    public void SetGameObjectNameForShare(string gameObjectName)
    {
        _gameObjectName = gameObjectName;
        if (OnDevice) Adapter.setGameObjName(gameObjectName);
    }

    /// <summary>Opens the share or e-mail draft with the message and the image attached. Does nothing off device.</summary>
    public void ShareToAll(string message, string imagePath) => Share("", message, imagePath);

    /// <summary>Opens the share or e-mail draft with the message and the image attached. Does nothing off device.</summary>
    public void ShareToFacebook(string message, string imagePath) => Share("", message, imagePath);

    /// <summary>Opens the share or e-mail draft with the message and the image attached. Does nothing off device.</summary>
    public void ShareToTwitter(string message, string imagePath) => Share("", message, imagePath);

    /// <summary>Opens the share or e-mail draft with the message and the image attached. Does nothing off device.</summary>
    public void ShareToEmail(string subject, string message, string imagePath) => Share(subject, message, imagePath);

    /// <summary>
    /// Saves the encoded image into the album folder <paramref name="path"/> (<paramref name="length"/>
    /// is ignored) and returns the file's full path, or null on failure and always off device; the
    /// result is also sent to the callback object.
    /// </summary>
    public string? SaveImage(string path, byte[] imageBytes, int length)
    {
        string? saved = OnDevice ? Adapter.saveImageToAlbum(path, imageBytes) : null;
        AlbumSave.Report(_gameObjectName, saved is not null);
        return saved;
    }

    private static void Share(string subject, string message, string imagePath)
    {
        if (OnDevice) Adapter.sendEmailAndFilePic(subject, message, imagePath);
    }
}
