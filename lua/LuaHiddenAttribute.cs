namespace Vorn.Lua;

/// <summary>
/// Keeps a public member out of what scripts see: registration skips methods, properties, fields
/// and events that carry it, for members that must stay public for the host (such as methods the
/// engine calls by name) but are not for scripts.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event, Inherited = true)]
public sealed class LuaHiddenAttribute : Attribute
{
}
