namespace VornHost.Platform;

/// <summary>Reports an album save to the callback object by engine message.</summary>
internal static class AlbumSave
{
    public const string SuccessMethod = "OnSaveImageSuccessed";
    public const string FailureMethod = "OnSaveImageFailed";

    /// <summary>Sends the result when a name is set and such an object exists; nothing otherwise.</summary>
    public static void Report(string? gameObjectName, bool saved)
    {
        if (string.IsNullOrEmpty(gameObjectName))
        {
            return;
        }
        if (saved)
        {
            PlatformGate.SendMessage(gameObjectName, SuccessMethod, "saved successfully");
        }
        else
        {
            PlatformGate.SendMessage(gameObjectName, FailureMethod, "saved failed");
        }
    }
}
