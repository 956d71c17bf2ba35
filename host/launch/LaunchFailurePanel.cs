/*
 * Builds the launch page's message box in code: a dark panel holding a text and a button that runs
 * the caller's action. The short Show overload fills in DefaultMessage and passes on to the full
 * one, which first removes a panel left by an earlier call. MainAppLaunchPageManager calls it when
 * unpacking or loading the common bundle fails.
 */
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace VornHost.Launch;

/// <summary>A short message with a button, shown on the launch page when it cannot go on.</summary>
internal static class LaunchFailurePanel
{
    public const string ObjectName = "LaunchFailure";

    /// <summary>What the panel says when nothing more precise is known.</summary>
    public const string DefaultMessage = "The stories could not be opened.\n故事无法打开。";

    public static SceneObject Show(Transform page, Action onRetry) => Show(page, DefaultMessage, onRetry);

    public static SceneObject Show(Transform page, string text, Action onRetry)
    {
        // ObjectName doubles as the lookup key, so the page holds one panel at a time and a second
        // failure replaces the first message instead of stacking over it.
        Transform? old = page.Find(ObjectName);
        if (old != null)
        {
            EngineObject.DestroyImmediate(old.SceneObject);
        }
        RectTransform panel = RectTransform.Create(ObjectName, page);
        panel.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(560, 260));
        var back = panel.SceneObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.55f);

        RectTransform messageRect = RectTransform.Create("Message", panel);
        // The anchors span the panel's full width, so the size is relative: 560 - 40 leaves 520
        // units for the text, 110 high.
        messageRect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-40, 110));
        var message = messageRect.SceneObject.AddComponent<Text>();
        message.Value = text;
        message.FontSize = 30;
        message.Alignment = TextAnchor.MiddleCenter;
        message.Color = Color.White;

        RectTransform buttonRect = RectTransform.Create("Retry", panel);
        buttonRect.SetLayout(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(280, 80));
        var buttonImage = buttonRect.SceneObject.AddComponent<Image>();
        buttonImage.Color = new Color(1f, 0.55f, 0.25f, 1f);
        var button = buttonRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        // A click runs onRetry and leaves the panel standing; it goes when the scene reloads or
        // Show runs again.
        button.OnClick.AddListener(onRetry);
        RectTransform labelRect = RectTransform.Create("Label", buttonRect);
        labelRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var label = labelRect.SceneObject.AddComponent<Text>();
        label.Value = "Try again  重试";
        label.FontSize = 32;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        return panel.SceneObject;
    }
}
