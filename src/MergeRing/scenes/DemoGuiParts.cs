using FxNS;

/// <summary>The tester's overlay: where its rows run and which screens it keeps out of the way of.</summary>
internal static class DemoGuiParts
{
    public static DemoGUI Build(Runtime rt, float top, bool alignRight, GameObject[] hideWhile, Func<bool>? hideWhen = null)
    {
        var gui = new GameObject(rt, "DemoGUI").AddComponent<DemoGUI>();
        gui.top = top;
        gui.alignRight = alignRight;
        gui.hideWhile = hideWhile;
        gui.hideWhen = hideWhen;
        return gui;
    }

    /// <summary>True while a full-screen advert or a card of the game's pop-up tree other than the balance badge is up.</summary>
    public static bool GamePopupShown()
    {
        if (AdvertScreen.FullScreenUp) return true;
        var panels = Kiv.UIManager.Instance?.Panels;
        if (panels is null) return false;
        for (int i = 0; i < panels.Count; i++)
            if (panels[i] is not CoinAmountPanel && panels[i].GameObject.ActiveInHierarchy) return true;
        return false;
    }
}
