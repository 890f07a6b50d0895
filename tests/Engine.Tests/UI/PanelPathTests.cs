/*
 * Builds the panels' object trees from one table of paths and checks that Find leads back to the
 * right widgets. Paths is used twice: as the theory's rows, and by BuildPanels, which turns the
 * same rows into nodes and components, so a new path needs only a new row. Other tests try paths
 * that must fail and click a button by its path.
 */
namespace MergeRing.Engine.Tests;

/// <summary>
/// The pop-up panels find their widgets by fixed paths below the panel object. A tree built in code
/// with those paths must give back every widget of the declared kind, including objects that carry
/// both a button and its image, and paths that run through other widgets.
/// </summary>
public class PanelPathTests
{
    /// <summary>
    /// Rect stands for a bare RectTransform, where the node itself is the widget and there is no
    /// further component to look for.
    /// </summary>
    public enum Kind { Image, Text, Rect, Button }

    public static TheoryData<string, string, Kind> Paths()
    {
        var data = new TheoryData<string, string, Kind>();
        void Panel(string panel, params (string path, Kind kind)[] members)
        {
            foreach (var (path, kind) in members) data.Add(panel, path, kind);
        }
        // A path may appear twice with different kinds, such as Back/CloseBtn as Button and as
        // Image; both rows then refer to one object that carries both components.
        Panel("PayPalPointRewardPanel",
            ("Back/VideoCollectBtn", Kind.Button), ("Back/NormalCollectBtn", Kind.Button), ("Back/CloseBtn", Kind.Button),
            ("Black", Kind.Image), ("Back", Kind.Image), ("Back/Light", Kind.Image), ("Back/TopBar/Title", Kind.Text),
            ("Back/PalPalIcon/PayPalPointNumber", Kind.Text), ("Back/VideoCollectBtn", Kind.Image),
            ("Back/VideoCollectBtn/VideoCollectBtnText", Kind.Text), ("Back/VideoCollectBtn/VideoIcon", Kind.Image),
            ("Back/NormalCollectBtn", Kind.Image), ("Back/NormalCollectBtn/NormalCollectBtnText", Kind.Text),
            ("Back/TopBar", Kind.Image), ("Back/DesImg", Kind.Image), ("Back/PalPalIcon", Kind.Image),
            ("Back/PalPalIcon/UsdText", Kind.Text), ("Back/CloseBtn", Kind.Image));
        Panel("PayPalPointDetailPanel",
            ("Back/CloseBtn", Kind.Button), ("Back/RulesBtn", Kind.Button), ("Back/CashOutBtn", Kind.Button), ("Back/ExchangeBtn", Kind.Button),
            ("Black", Kind.Image), ("Back", Kind.Image), ("Back/Point", Kind.Text), ("Back/Des", Kind.Text), ("Back/Point/Usd", Kind.Text),
            ("Back/Title", Kind.Text), ("Back/CloseBtn", Kind.Image), ("Back/RulesBtn", Kind.Image), ("Back/CashOutBtn", Kind.Image),
            ("Back/CashOutBtn/CashOutBtnText", Kind.Text), ("Back/ExchangeBtn", Kind.Image), ("Back/ExchangeBtn/ExchangeBtnText", Kind.Text));
        Panel("PayPalPointNotEnoughPanel",
            ("Back/OkBtn", Kind.Button), ("Black", Kind.Image), ("Back", Kind.Image), ("Back/Des", Kind.Text),
            ("Back/Title", Kind.Text), ("Back/OkBtn", Kind.Image), ("Back/OkBtn/OkText", Kind.Text));
        Panel("PayPalRulesPanel",
            ("Back/CloseBtn", Kind.Button), ("Black", Kind.Image), ("Back", Kind.Image), ("Back/Des", Kind.Text),
            ("Back/Title", Kind.Text), ("Back/CloseBtn", Kind.Image));
        Panel("PayPalFlyPanel",
            ("FlyItem", Kind.Button), ("FlyPath", Kind.Rect), ("FlyItem", Kind.Image), ("FlyItem/Wing1", Kind.Image),
            ("FlyItem/Wing2", Kind.Image), ("FlyItem/PPIcon", Kind.Image));
        Panel("ShowInterPanel", ("Black", Kind.Image), ("CountDown", Kind.Text));
        Panel("CoinAmountPanel", ("PPCardBack", Kind.Button), ("PPCardBack/CoinText", Kind.Text), ("PPCardBack/CoinIcon", Kind.Image));
        return data;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_widget_path_of_the_panels_resolves_to_a_widget_of_its_kind(string panel, string path, Kind kind)
    {
        using var rig = new UiRig();
        var panels = BuildPanels(rig);
        var found = panels[panel].Find(path);
        Assert.NotNull(found);
        // The part after the last slash, Title for Back/TopBar/Title. Without a slash LastIndexOf
        // gives -1, so the slice starts at 0 and takes the whole path.
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], found.GameObject.Name);
        object? widget = kind switch
        {
            Kind.Image => found.GameObject.GetComponent<Image>(),
            Kind.Text => found.GameObject.GetComponent<Label>(),
            Kind.Button => found.GameObject.GetComponent<Button>(),
            _ => found as RectTransform,
        };
        Assert.NotNull(widget);
        // Hidden panels are found all the same.
        panels[panel].GameObject.SetActive(false);
        Assert.Same(found, panels[panel].Find(path));
    }

    [Fact]
    public void Missing_or_partial_paths_find_nothing()
    {
        using var rig = new UiRig();
        var panels = BuildPanels(rig);
        var reward = panels["PayPalPointRewardPanel"];
        // In order: a last segment that does not exist, a path that skips Back, and one that is
        // only the start of the name TopBar. Find matches whole names from the panel down.
        Assert.Null(reward.Find("Back/TopBar/Nope"));
        Assert.Null(reward.Find("TopBar/Title"));
        Assert.Null(reward.Find("Back/Top"));
        Assert.Throws<ArgumentException>(() => rig.Host.Click(reward, "Back/Nope"));
    }

    [Fact]
    public void A_scripted_click_by_path_reaches_the_button_there()
    {
        using var rig = new UiRig();
        var panels = BuildPanels(rig);
        var detail = panels["PayPalPointDetailPanel"];
        // BuildPanels puts nodes of 100 × 100 units at the same spot, so the buttons of this panel
        // overlap until this one is moved, and a click could land on another.
        var rules = detail.Find("Back/RulesBtn")!;
        rules.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, -300); // off the other buttons
        int clicks = 0;
        rules.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        rig.Host.Click(detail, "Back/RulesBtn");
        Assert.Equal(1, clicks);
    }

    /// <summary>Builds each panel from its paths alone: every path segment becomes a child, widgets added by kind.</summary>
    private static Dictionary<string, RectTransform> BuildPanels(UiRig rig)
    {
        var panels = new Dictionary<string, RectTransform>();
        foreach (var row in Paths())
        {
            string panel = (string)row[0], path = (string)row[1];
            var kind = (Kind)row[2];
            // The root is made on the panel's first row and reused by later ones.
            if (!panels.TryGetValue(panel, out var root)) panels[panel] = root = rig.Node(panel, Vector2.Zero, new Vector2(1080, 1920));
            var node = root;
            // Walks down one segment at a time and creates only what is missing, so Back/TopBar
            // and Back/TopBar/Title share Back and TopBar.
            foreach (var name in path.Split('/'))
                node = (RectTransform?)node.Find(name) ?? rig.Node(name, Vector2.Zero, new Vector2(100, 100), node);
            var go = node.GameObject;
            // The guards keep an object at one graphic and one button however many rows name it.
            // The first Image or Text row decides the graphic, and Rect rows add nothing because
            // the node already is a RectTransform.
            switch (kind)
            {
                case Kind.Image when go.GetComponent<Graphic>() == null: go.AddComponent<Image>(); break;
                case Kind.Text when go.GetComponent<Graphic>() == null: go.AddComponent<Label>(); break;
                case Kind.Button when go.GetComponent<Button>() == null: go.AddComponent<Button>(); break;
            }
        }
        return panels;
    }
}
