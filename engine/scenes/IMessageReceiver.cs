namespace Vorn.Engine.Scenes;

/// <summary>
/// A component that answers messages by name itself when it has no public method of that name,
/// such as one whose handlers live in a script.
/// </summary>
public interface IMessageReceiver
{
    /// <summary>Handles the message <paramref name="methodName"/> with its value (null without one); false when this component has no handler of that name.</summary>
    bool ReceiveMessage(string methodName, object? value);
}
