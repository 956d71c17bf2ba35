/*
 * Checks how a message sent by name to a scene object finds its method when it carries an
 * argument. The test components append a line to their own list for each call they take, so
 * comparing the lists shows which overload ran, with what value and in what order. One test runs
 * argument kinds against two components on one object, another covers a component that answers
 * messages through an interface, and the last covers missing receivers and sends that travel down
 * or up the hierarchy. A player is created before any scene object in each test.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Core;

public class MessageArgumentTests
{
    /// <summary>
    /// The two OnDrop overloads differ in parameter type alone, so the prefix of the recorded text
    /// tells which one the argument selected.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];

        public void OnDrop(SceneObject dragged) => Got.Add("object " + dragged.Name);

        public void OnDrop(Collider2D[] found) => Got.Add("colliders " + found.Length);

        public void OnHoverOut() => Got.Add("hover out");

        public void Score(int points) => Got.Add("int " + points);

        public void Anything(object? value) => Got.Add("object? " + (value ?? "null"));
    }

    /// <summary>
    /// Shares the object with Receiver. Its OnDrop without parameters has to run even though an
    /// argument was sent, and its list stays empty for the other message names.
    /// </summary>
    private sealed class Other : Behaviour
    {
        public readonly List<string> Got = [];

        public void OnDrop() => Got.Add("no argument");
    }

    // One argument of any type picks the method whose parameter takes it, else one without parameters; every component is called.
    [Theory]
    [InlineData("OnDrop", "scene object", "object Dragged", "no argument")]
    [InlineData("OnDrop", "colliders", "colliders 2", "no argument")]
    [InlineData("OnHoverOut", "scene object", "hover out", "")]
    [InlineData("Score", "int", "int 7", "")]
    [InlineData("Anything", "int", "object? 7", "")]
    [InlineData("Anything", "null", "object? null", "")]
    public void ArgumentPicksTheReceivingMethod(string method, string argument, string receiver, string other)
    {
        using Player player = TestPlayers.Create();
        var obj = new SceneObject("Target");
        Receiver r = obj.AddComponent<Receiver>();
        Other o = obj.AddComponent<Other>();
        // Attribute arguments must be constants, so the rows name a value by a word and it is
        // built here. Any word without its own arm, such as "null", sends null.
        object? value = argument switch
        {
            "scene object" => new SceneObject("Dragged"),
            "colliders" => new Collider2D[2],
            "int" => 7,
            _ => null,
        };
        Assert.True(obj.SendMessage(method, value, SendMessageOptions.DontRequireReceiver));
        Assert.Equal([receiver], r.Got);
        // An empty expectation means the second component must have heard nothing, which is an
        // empty list and not a list holding "".
        Assert.Equal(other.Length == 0 ? [] : [other], o.Got);
    }

    /// <summary>
    /// Has both a real method and the interface, so the recorded prefix, "method" or "received",
    /// shows which route a message took.
    /// </summary>
    private sealed class ScriptLike : Behaviour, IMessageReceiver
    {
        public readonly List<string> Got = [];

        public void Score(int points) => Got.Add("method " + points);

        /// <summary>
        /// The return value decides whether the message counts as received: true for OnDrop, while
        /// any other name is refused and leaves no trace in the list.
        /// </summary>
        public bool ReceiveMessage(string methodName, object? value)
        {
            if (methodName != "OnDrop")
            {
                return false;
            }
            Got.Add("received " + ((value as SceneObject)?.Name ?? "null"));
            return true;
        }
    }

    // A component that handles messages itself hears those it has no method for; its own methods still win, and a refusal counts as no receiver.
    [Fact]
    public void ReceiversHandleMessagesWithoutAMethod()
    {
        using Player player = TestPlayers.Create();
        var obj = new SceneObject("Target");
        ScriptLike s = obj.AddComponent<ScriptLike>();
        Assert.True(obj.SendMessage("OnDrop", new SceneObject("Dragged"), SendMessageOptions.DontRequireReceiver));
        Assert.True(obj.SendMessage("Score", 4, SendMessageOptions.DontRequireReceiver));
        // No method is called OnHover and ReceiveMessage refuses it, so the send reports false and
        // adds no third entry below.
        Assert.False(obj.SendMessage("OnHover", null, SendMessageOptions.DontRequireReceiver));
        Assert.Equal(["received Dragged", "method 4"], s.Got);
    }

    // A missing receiver is quiet by default and an error when one is required; broadcasts reach active children only.
    [Fact]
    public void MissingReceiversAndBroadcasts()
    {
        using Player player = TestPlayers.Create();
        using var log = new LogCapture();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        // Deactivated before the broadcast, so its Receiver, which does have a Score method, must
        // be skipped.
        hidden.SetActive(false);
        Receiver childReceiver = child.AddComponent<Receiver>();
        Receiver hiddenReceiver = hidden.AddComponent<Receiver>();
        // Root itself carries no Receiver; the one on its child does not count for a plain send.
        Assert.False(root.SendMessage("Score", 1));
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.False(root.SendMessage("Score", 1, SendMessageOptions.RequireReceiver));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("Score") && t.Contains("Root"));
        Assert.True(root.BroadcastMessage("Score", 2));
        Assert.Equal(["int 2"], childReceiver.Got);
        Assert.Empty(hiddenReceiver.Got);
        // The upward send includes the object it starts from: Root has no Score method, so the
        // true result comes from the child's own Receiver, which records "int 3".
        Assert.True(child.SendMessageUpwards("Score", 3));
        Assert.Equal(["int 2", "int 3"], childReceiver.Got);
    }
}
