using Kiv;

/// <summary>Gives every button of a UI tree its press-and-spring feel and its click sound.</summary>
internal static class ButtonFeelParts
{
    public static void Apply(Transform uiRoot)
    {
        var buttons = new List<Button>();
        uiRoot.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        Action click = () => AudioManager.Instance.playClip(GameSound.Button);
        foreach (var button in buttons)
        {
            var feel = button.GameObject.AddComponent<ElasticButton>();
            feel.OnButtonDown = new UiEvent();
            feel.OnButtonDown.AddListener(click);
        }
    }
}
