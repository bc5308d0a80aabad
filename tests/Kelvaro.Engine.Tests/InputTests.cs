/*
 * Tests how pointer and key input reaches buttons, drag handlers, drop targets and input fields.
 * Input is queued on the backend and takes effect when frames are stepped; Tap makes a whole click
 * at a canvas point, while tests that need press, move and release apart queue them and step the
 * engine themselves. Backend pointer calls take screen points, so canvas points go through
 * CanvasToScreen first. Handlers append to a shared log, which shows both what was reached and in
 * what order.
 */
namespace Kelvaro.Engine.Tests;

public class InputTests
{
    private static Button MakeButton(string name, Vec2 pos, List<string> log)
    {
        var img = Ui.Image(null, name, Vec2.Zero, pos, new Vec2(200, 100));
        var b = img.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void A_press_over_two_overlapping_buttons_reaches_only_the_top_one()
    {
        var log = new List<string>();
        using var t = new TestEngine();
        var under = MakeButton("under", new Vec2(300, 300), log);
        var over = MakeButton("over", new Vec2(350, 300), log);
        // The buttons are 200 wide and centred on 300 and 350, so they span 200 to 400 and 250 to
        // 450; x = 340 lies in both.
        t.Tap(new Vec2(340, 300));
        Assert.Equal(["over"], log);
        over.GameObject.SetAsFirstSibling();     // drawing order decides
        t.Tap(new Vec2(340, 300));
        Assert.Equal(["over", "under"], log);
        under.Interactable = false;              // a disabled button swallows the press
        t.Tap(new Vec2(340, 300));
        Assert.Equal(["over", "under"], log);
    }

    [Fact]
    public void A_release_away_from_the_button_is_not_a_click_and_listeners_can_be_replaced()
    {
        var log = new List<string>();
        using var t = new TestEngine();
        var b = MakeButton("b", new Vec2(300, 300), log);
        t.Backend.PressPointer(t.Backend.CanvasToScreen(new Vec2(300, 300)));
        t.Backend.ReleasePointer(t.Backend.CanvasToScreen(new Vec2(900, 600)));
        t.Engine.Step(2);
        Assert.Empty(log);
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => log.Add("new"));
        t.Tap(new Vec2(300, 300));
        Assert.Equal(["new"], log);
    }

    private sealed class Draggable(List<string> log) : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        // While dragged the object sits under the pointer; it stops taking raycasts so the
        // target below it can be found.
        public void OnBeginDrag(PointerEventData e) { log.Add("begin " + Name); GameObject.GetComponent<Image>()!.RaycastTarget = false; }
        /// <summary>
        /// Adding the movement, not taking over the pointer's position, keeps the point where the
        /// object was grabbed.
        /// </summary>
        public void OnDrag(PointerEventData e) => Transform.Position += e.Delta;
        public void OnEndDrag(PointerEventData e) { log.Add("end " + Name); GameObject.GetComponent<Image>()!.RaycastTarget = true; }
    }

    private sealed class Slot(List<string> log) : Component, IDropHandler
    {
        public void OnDrop(PointerEventData e) => log.Add($"drop {e.PointerDrag?.Name} on {Name}");
    }

    [Fact]
    public void A_drag_moves_its_object_and_drops_on_the_target_under_the_pointer()
    {
        var log = new List<string>();
        using var t = new TestEngine();
        var slot = Ui.Image(null, "slot", Vec2.Zero, new Vec2(800, 400), new Vec2(120, 120));
        slot.GameObject.AddComponent(new Slot(log));
        var card = Ui.Image(null, "card", Vec2.Zero, new Vec2(200, 400), new Vec2(100, 100));
        card.GameObject.AddComponent(new Draggable(log));
        card.RaycastTarget = true;

        var b = t.Backend;
        b.PressPointer(b.CanvasToScreen(new Vec2(200, 400)));
        for (var x = 220; x <= 800; x += 40) b.MovePointer(b.CanvasToScreen(new Vec2(x, 400)));
        b.ReleasePointer(b.CanvasToScreen(new Vec2(800, 400)));
        // One frame more than there are queued events, so the whole gesture is handled before the
        // log is read.
        t.Engine.Step(b.PendingInput + 1);
        // The drop comes before the end of the drag, so the card's raycasts are still off and the
        // slot beneath it is found.
        Assert.Equal(["begin card", "drop card on slot", "end card"], log);
        // The last move is at 780 and the release at 800. The range allows for a drag that does
        // not count the first 20 units or the last 20, which would end at 760.
        Assert.InRange(card.Transform.Position.X, 760, 801);
    }

    [Fact]
    public void Typed_persian_text_and_paste_reach_the_selected_input_field()
    {
        using var t = new TestEngine();
        var field = Ui.Input(null, "Name", "نام", Vec2.Zero, new Vec2(300, 300), new Vec2(300, 60));
        t.Tap(new Vec2(300, 300));
        t.Backend.TypeText("سلام");
        t.Backend.PressKey(Key.Backspace);
        // Queued keys are read when frames run, so the clipboard and the listener only have to be
        // set before the Step below.
        t.Engine.Clipboard = " 42";
        t.Backend.PressKey(Key.V, ctrl: true);
        var ended = "";
        field.OnEndEdit.AddListener(v => ended = v);
        t.Backend.PressKey(Key.Enter);
        t.Engine.Step(t.Backend.PendingInput + 1);
        // Four typed letters less one, then the pasted space and 42.
        Assert.Equal("سلا 42", field.Value);
        Assert.Equal("سلا 42", ended);
    }

    [Fact]
    public void The_back_key_is_seen_for_one_frame()
    {
        using var t = new TestEngine();
        t.Backend.PressKey(Key.Escape);
        t.Engine.Step(1);
        Assert.True(t.Engine.Events.BackPressed);
        t.Engine.Step(1);
        Assert.False(t.Engine.Events.BackPressed);
    }
}
