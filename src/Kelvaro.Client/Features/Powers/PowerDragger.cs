using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Powers;

/// <summary>
/// Drags a loadout or inventory card: while dragged it follows the pointer above the lists, half
/// see-through, and a placeholder keeps its place; when released it snaps back. The lists change
/// only through the server's reply to a drop (<see cref="PowerShopSlot"/>).
/// </summary>
public sealed class PowerDragger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static string NoPowerChosen => I18n.Fields["powers_none_chosen"];

    public Vec2 StartPos;
    /// <summary>The card's list when the drag began.</summary>
    public GameObject? Parent;
    public GameObject? Canvas, ShopMenu, FooterInventory;
    public CanvasGroup? CanvasGroup;
    public Text? PowerDescription;
    /// <summary>The card's place in the loadout order.</summary>
    public int Num;
    public bool Droped;
    /// <summary>The placeholder that keeps the card's place while it is dragged.</summary>
    public GameObject? Temp;
    private int _tempIndex;

    protected override void Start()
    {
        Parent = GameObject.Parent;
        StartPos = GameObject.Transform.AnchoredPosition;
        Canvas = Kelvaro.Engine.GameObject.Find("Canvas");
        ShopMenu = Kelvaro.Engine.GameObject.Find("Shop_Menu");
        FooterInventory = Kelvaro.Engine.GameObject.Find("Power_Inventory");
        PowerDescription = Kelvaro.Engine.GameObject.Find("Power_Description")?.GetComponent<Text>();
        CanvasGroup = GameObject.GetComponent<CanvasGroup>();
        if (Enabled && PowerDescription != null) PowerDescription.Value = NoPowerChosen;
    }

    private string Info => GameObject.GetComponent<PowerShopCard>()?.Info ?? "";

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Enabled) return;
        Parent = GameObject.Parent;
        if (PowerDescription != null) PowerDescription.Value = Info;
        CanvasGroup ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        CanvasGroup.BlocksRaycasts = false;
        CanvasGroup.Alpha = 0.6f;
        // The placeholder: a picture of the card where it stood, so the list keeps its shape.
        _tempIndex = GameObject.SiblingIndex;
        if (Parent != null)
        {
            Temp = Ui.Node(Parent, "Power_Placeholder", Vec2.Half, Vec2.Zero, GameObject.Transform.Size);
            var ghost = Temp.AddComponent<Image>();
            ghost.Sprite = GameObject.GetComponent<Image>()?.Sprite;
            ghost.PreserveAspect = true;
            ghost.Color = new Color(1, 1, 1, 0.35f);
            ghost.RaycastTarget = false;
            Temp.SiblingIndex = _tempIndex;
        }
        // Above every list: under the canvas, at the same place on screen.
        var world = GameObject.Transform.Position;
        var size = GameObject.Transform.Size;
        var top = Canvas ?? Kelvaro.Engine.GameObject.Find("Canvas");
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
        if (CanvasGroup != null)
        {
            CanvasGroup.BlocksRaycasts = true;
            CanvasGroup.Alpha = 1;
        }
        if (Parent != null && !Parent.Destroyed)
        {
            var index = Temp is { Destroyed: false } ? Temp.SiblingIndex : Num;
            GameObject.SetParent(Parent, index);
            GameObject.Transform.AnchoredPosition = StartPos;
        }
        if (Temp != null)
        {
            Temp.SetActive(false);
            Temp.SetParent(null);
            Kelvaro.Engine.GameObject.Destroy(Temp);
            Temp = null;
        }
    }

    /// <summary>A press on a loadout card: it becomes the selected power and its description shows.</summary>
    public void ShowPowerInfo()
    {
        if (!Enabled) return;
        PowerShop.State.SelectedPowerInShop = GameObject.GetComponent<PowerShopCard>()?.PowerName ?? GameObject.Name;
        if (PowerDescription != null) PowerDescription.Value = Info;
    }
}
