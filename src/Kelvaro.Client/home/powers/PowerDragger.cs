using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// Drags a loadout or inventory card: while dragged it follows the pointer above the lists, half
/// see-through, and a placeholder keeps its place; when released it snaps back. The lists change
/// only through the server's reply to a drop (<see cref="PowerShopSlot"/>).
/// </summary>
public sealed class PowerDragger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static string NoPowerChosen => I18n.Fields["powers_none_chosen"];

    public Vec2 startPos;
    /// <summary>The card's list when the drag began.</summary>
    public GameObject? parent;
    public GameObject? canvas, Shop_Menu, FooterInventory;
    public CanvasGroup? canvasGroup;
    public Text? Power_Description;
    /// <summary>The card's place in the loadout order.</summary>
    public int num;
    public bool Droped;
    /// <summary>The placeholder that keeps the card's place while it is dragged.</summary>
    public GameObject? temp;
    private int _tempIndex;

    protected override void Start()
    {
        parent = GameObject.Parent;
        startPos = GameObject.Transform.AnchoredPosition;
        canvas = Kelvaro.Engine.GameObject.Find("Canvas");
        Shop_Menu = Kelvaro.Engine.GameObject.Find("Shop_Menu");
        FooterInventory = Kelvaro.Engine.GameObject.Find("Power_Inventory");
        Power_Description = Kelvaro.Engine.GameObject.Find("Power_Description")?.GetComponent<Text>();
        canvasGroup = GameObject.GetComponent<CanvasGroup>();
        if (Enabled && Power_Description != null) Power_Description.Value = NoPowerChosen;
    }

    private string Info => GameObject.GetComponent<PowerShopClick>()?.info ?? "";

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Enabled) return;
        parent = GameObject.Parent;
        if (Power_Description != null) Power_Description.Value = Info;
        canvasGroup ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        canvasGroup.BlocksRaycasts = false;
        canvasGroup.Alpha = 0.6f;
        // The placeholder: a picture of the card where it stood, so the list keeps its shape.
        _tempIndex = GameObject.SiblingIndex;
        if (parent != null)
        {
            temp = Ui.Node(parent, "Power_Placeholder", Vec2.Half, Vec2.Zero, GameObject.Transform.Size);
            var ghost = temp.AddComponent<Image>();
            ghost.Sprite = GameObject.GetComponent<Image>()?.Sprite;
            ghost.PreserveAspect = true;
            ghost.Color = new Color(1, 1, 1, 0.35f);
            ghost.RaycastTarget = false;
            temp.SiblingIndex = _tempIndex;
        }
        // Above every list: under the canvas, at the same place on screen.
        var world = GameObject.Transform.Position;
        var size = GameObject.Transform.Size;
        var top = canvas ?? Kelvaro.Engine.GameObject.Find("Canvas");
        if (top != null)
        {
            GameObject.SetParent(top);
            GameObject.Transform.Place(Vec2.Half, Vec2.Zero, size);
            GameObject.Transform.Position = world;
        }
        Droped = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Enabled || GameObject.Tag != "Power") return;
        GameObject.Transform.Position += e.Delta;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (canvasGroup != null)
        {
            canvasGroup.BlocksRaycasts = true;
            canvasGroup.Alpha = 1;
        }
        if (parent != null && !parent.Destroyed)
        {
            var index = temp is { Destroyed: false } ? temp.SiblingIndex : num;
            GameObject.SetParent(parent, index);
            GameObject.Transform.AnchoredPosition = startPos;
        }
        if (temp != null)
        {
            temp.SetActive(false);
            temp.SetParent(null);
            Kelvaro.Engine.GameObject.Destroy(temp);
            temp = null;
        }
    }

    /// <summary>A press on a loadout card: it becomes the selected power and its description shows.</summary>
    public void Show_Power_Info()
    {
        if (!Enabled) return;
        home.selectedPowerInShop = GameObject.GetComponent<PowerShopClick>()?.name ?? GameObject.Name;
        if (Power_Description != null) Power_Description.Value = Info;
    }
}
