/*
 * Drives real input through the engine and checks which UIEventListener slots and trigger entries
 * run, and in what order. The tests that need a panel call Start, open the reward panel and attach
 * to its Frame object, whose image covers 200 by 200 pixels with a 50 by 50 Icon child in the same
 * corner. Journal points the slots at one list, so a test compares a whole sequence and clears the
 * list between steps. Input takes effect only when a frame is stepped.
 */
using System.Numerics;
using Orvel;
using VOKRA;
using static Vokra.Tests.ui.UiContent;

namespace Vokra.Tests.ui;

public class UIEventListenerTests
{
    /// <summary>Sets every slot to write "slot:object" into <paramref name="log"/>.</summary>
    private static void Journal(UIEventListener l, List<string> log)
    {
        // The slot name is captured here, while the object comes from the call, so an entry such
        // as "down:Frame" shows both which slot ran and which object it was given.
        UIEventListener.VoidDelegate v(string slot) => go => log.Add(slot + ":" + go.Name);
        // A null event argument adds "!" to the entry, so an exact match on "drag:Frame" also
        // proves that the event data arrived.
        UIEventListener.PointerEventDelegate p(string slot) => (go, d) => log.Add(slot + ":" + go.Name + (d is null ? "!" : ""));
        l.onPointerEnter = v("enter");
        l.onPointerExit = v("exit");
        l.onDrag = p("drag");
        l.onDrop = p("drop");
        l.onPointerDown = v("down");
        l.onPointerUp = v("up");
        l.onPointerClickSelf = v("clickSelf");
        l.onPointerClick = v("click");
        l.onSelect = v("select");
        l.onMove = (go, d) => log.Add("move:" + go.Name + ":" + d.MoveDir);
        l.onUpdateSelected = v("updateSelected");
        l.onDragBegin = v("dragBegin");
        l.onDragOut = v("dragOut");
    }

    [Fact]
    public void AClickPressedOnAChildIsNotAClickOnTheListenerItself()
    {
        using var c = Start();
        var e = c.F.Engine;
        var frame = Open().Transform.Find("Frame")!.SceneObject;
        var log = new List<string>();
        Journal(UIEventListener.Get(frame), log);

        Click(e, 25, 25);    // on the child icon
        // The press lands on Icon, so the frame gets the click but no clickSelf entry.
        Assert.Equal(["enter:Frame", "down:Frame", "up:Frame", "click:Frame"], log);

        log.Clear();
        Click(e, 150, 150);  // on the frame itself
        // No second "enter" appears, because the pointer went from the icon to the frame without
        // leaving the frame's hierarchy.
        Assert.Equal(["down:Frame", "up:Frame", "clickSelf:Frame", "click:Frame"], log);

        log.Clear();
        Frame(e, 700, 500);  // away from the panel's graphics
        Assert.Equal(["exit:Frame"], log);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void DragsAndSelectionCallTheirSlotsWithTheListenersObject()
    {
        using var c = Start();
        var e = c.F.Engine;
        var frame = Open().Transform.Find("Frame")!.SceneObject;
        var listener = UIEventListener.Get(frame);
        var log = new List<string>();
        Journal(listener, log);

        // Press, two moves of 20 pixels, then a release without movement: each move gives one drag
        // entry, and the release still counts as a click because it happens over the pressed
        // object.
        Frame(e, 150, 150, true);
        Frame(e, 170, 150);
        Frame(e, 190, 150);
        Frame(e, 190, 150, false);
        Assert.Equal("enter:Frame down:Frame dragBegin:Frame drag:Frame drag:Frame up:Frame clickSelf:Frame click:Frame drop:Frame dragOut:Frame",
            string.Join(" ", log));

        log.Clear();
        var es = EventSystem.Current!;
        es.SetSelectedGameObject(frame);
        // The key is set between BeginFrame and Step by hand, since the Frame helper only handles
        // the pointer.
        e.Input.BeginFrame();
        e.Input.SetKey(Key.Right, true);
        e.Step();
        Assert.Contains("select:Frame", log);
        Assert.Contains("updateSelected:Frame", log);
        Assert.Contains("move:Frame:Right", log);
    }

    [Fact]
    public void TheTriggersOtherEventsKeepTheirEntriesAndTheReplacedOnesDoNot()
    {
        using var c = Start();
        var e = c.F.Engine;
        var frame = Open().Transform.Find("Frame")!.SceneObject;
        var listener = UIEventListener.Get(frame);
        var entries = new List<EventTriggerType>();
        foreach (var id in new[] { EventTriggerType.PointerClick, EventTriggerType.PointerDown, EventTriggerType.Scroll, EventTriggerType.Deselect })
        {
            var entry = new EventTrigger.Entry { EventId = id };
            // Each pass has its own id, so a callback records the event it was registered for.
            entry.Callback.AddListener(_ => entries.Add(id));
            listener.Triggers.Add(entry);
        }

        // No slot is set: the listener ignores its twelve events without error.
        Frame(e, 150, 150, true);
        Frame(e, 180, 150);
        Frame(e, 180, 150, false);
        e.Input.BeginFrame();
        e.Input.ScrollDelta = new Vector2(0, 1);
        e.Step();
        EventSystem.Current!.SetSelectedGameObject(frame);
        // No frame is stepped after this, so the Deselect entry has to run inside the call itself.
        EventSystem.Current!.SetSelectedGameObject(null);

        Assert.Equal([EventTriggerType.Scroll, EventTriggerType.Deselect], entries);
        Assert.Empty(c.Errors);
        Assert.Empty(c.F.Lines(LogKind.Exception));
    }

    [Fact]
    public void GetAddsOneListenerAndReturnsItAfterwards()
    {
        using var f = new Framework();
        var go = new SceneObject("go");
        var first = UIEventListener.Get(go);
        Assert.Same(first, UIEventListener.Get(go));
        Assert.Single(go.GetComponents<UIEventListener>());
        Assert.IsAssignableFrom<EventTrigger>(first);
    }
}
