namespace Vorn.Engine.Scenes;

/// <summary>
/// Marks a non-public field that scene documents may set and that copies of an object carry over.
/// Public instance fields are always included.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Keeps a public field out of scene documents and object copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute
{
}

/// <summary>A scene document or prefab that cannot be read.</summary>
public sealed class SceneFormatException(string message) : Exception(message)
{
}
