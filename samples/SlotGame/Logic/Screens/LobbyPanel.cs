using Orvel;
using VOKRA;

namespace SlotGame.Logic;

/// <summary>The lobby: the player and the balance, the machines in a recycling list, and the settings dialog.</summary>
public sealed class LobbyPanel : PanelBase
{
    public Text? balanceText;
    public Text? playerText;
    public Button? settingsButton;
    public RecyclingListView? list;
    public ScrollRect? scroll;
    public RecyclingItem? itemTemplate;
    /// <summary>The card backgrounds, one child image per machine, in the order of <see cref="Machines"/>.</summary>
    public RectTransform? cards;
    /// <summary>The symbol pictures of the content, one child image per paytable identifier: a card shows its machine's.</summary>
    public RectTransform? symbolSprites;

    /// <summary>The machines on offer, each with its own card and symbol: the first is the one the paytable describes.</summary>
    public static readonly (string Name, string Info, string Symbol, bool Open)[] Machines =
    [
        ("幸运七 Lucky Sevens", "5x3 · 20 线", "SEVEN", true),
        ("铃铛 Golden Bells", "敬请期待 Coming soon", "BELL", false),
        ("樱桃 Cherry Fever", "敬请期待 Coming soon", "CHERRY", false),
        ("金条 Bar Rush", "敬请期待 Coming soon", "BAR", false),
        ("葡萄 Grape Vine", "敬请期待 Coming soon", "GRAPE", false),
    ];

    private const int BalanceSize = 32;
    /// <summary>
    /// Kept in a field so that OnHide removes the very delegate OnShow added; a fresh lambda there
    /// would not match it.
    /// </summary>
    private readonly EventFunctionLua m_onBalance;

    public LobbyPanel() => m_onBalance = (_, _) => Refresh();

    protected override void Start()
    {
        settingsButton?.OnClick.AddListener(() =>
        {
            SlotGameState.Sound(SlotGameState.ClickId);
            MainPanelMgr.Instance.ShowDialog(SlotGameState.SettingsDialog, false, null);
        });
        if (list is not null && itemTemplate is not null)
        {
            if (scroll is not null) list.ScrollRect = scroll;
            // Registered before the list is initialised, since MachineItem requests rows by this
            // template's name.
            list.ItemTemplates.Add(itemTemplate);
            list.InitListView(Machines.Length, MachineItem);
        }
    }

    public override void OnShow()
    {
        CoreEntry.gEventMgr.AddListener(SlotGameState.BalanceChanged, m_onBalance, false);
        Refresh();
    }

    public override void OnHide() => CoreEntry.gEventMgr.RemoveListener(SlotGameState.BalanceChanged, m_onBalance);

    private RecyclingItem? MachineItem(RecyclingListView view, int index)
    {
        if (itemTemplate is null) return null;
        var item = view.NewListViewItem(itemTemplate.SceneObject.Name);
        if (item is null) return null;
        var (name, info, symbol, open) = Machines[index];
        if (item.Transform.Find("Name")?.GetComponent<Text>() is { } n) n.Value = name;
        if (item.Transform.Find("Info")?.GetComponent<Text>() is { } i) i.Value = info;
        var shade = open ? Color.White : new Color(0.6f, 0.6f, 0.6f, 1f);
        if (item.Transform.Find("Card")?.GetComponent<Image>() is { } card)
        {
            if (cards is { ChildCount: > 0 }) card.Sprite = cards.GetChild(Math.Min(index, cards.ChildCount - 1)).GetComponent<Image>()?.Sprite;
            card.Color = shade;
        }
        // The machine's symbol comes from the content, so a resource update that redraws it redraws the card too.
        if (item.Transform.Find("Card/Symbol")?.GetComponent<Image>() is { } picture)
        {
            picture.Sprite = symbolSprites?.Find(symbol)?.GetComponent<Image>()?.Sprite;
            picture.Color = shade;
        }
        if (item.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            if (open) button.OnClick.AddListener(OpenMachine);
        }
        return item;
    }

    /// <summary>Opens the slot screen behind the wait screen.</summary>
    public void OpenMachine()
    {
        SlotGameState.Sound(SlotGameState.ClickId);
        MainPanelMgr.Instance.OpenAsyn(SlotGameState.SlotPanel);
    }

    private void Refresh()
    {
        if (SlotGameState.Current is not { } state) return;
        if (balanceText is not null) LabelFit.Set(balanceText, SlotTexts.Coins(state.Session.Balance), BalanceSize);
        if (playerText is not null) playerText.Value = "欢迎 " + state.PlayerName;
    }
}
