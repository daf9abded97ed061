using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class GuiTests
{
    /// <summary>A console-like window: a toggle row, a scroll view of rows, a button row; minimised it is a drag area.</summary>
    private sealed class Console
    {
        public Rect Window = new(20, 20, 500, 600);
        public bool Collapse, ShowErrors = true;
        public Vector2 Scroll;
        public int Clears;
        public bool Minimised;
        public Rect LastLabel;

        public void Draw()
        {
            Window = Gui.Window(123456, Window, Content, "");
        }

        private void Content(int id)
        {
            if (!Minimised)
            {
                GuiLayout.BeginHorizontal();
                Collapse = GuiLayout.Toggle(Collapse, " COLLAPSE", GuiLayoutOption.Height(30));
                GuiLayout.Space(10);
                ShowErrors = GuiLayout.Toggle(ShowErrors, " ERROR (3)", GuiLayoutOption.Height(30));
                GuiLayout.EndHorizontal();
                GuiLayout.Box(Gui.WhiteTexture, Color.White, GuiLayoutOption.Height(1));
                Scroll = GuiLayout.BeginScrollView(Scroll, false, true);
                for (int i = 0; i < 40; i++) GuiLayout.Label("line " + i, GuiLayoutOption.Height(30));
                LastLabel = GuiLayout.GetRect(10, 5);
                GuiLayout.EndScrollView();
            }
            GuiLayout.BeginHorizontal();
            if (GuiLayout.Button(Minimised ? "CONSOLE" : "MINIMIZE", GuiLayoutOption.Height(50))) Minimised = !Minimised;
            if (!Minimised && GuiLayout.Button("CLEAR", GuiLayoutOption.Height(50))) Clears++;
            GuiLayout.EndHorizontal();
            if (Minimised) Gui.DragWindow();
        }
    }

    private static void Tap(HeadlessHost host, float x, float y)
    {
        host.Input.MovePointer(x, y); host.Input.PressPointer(); host.RunFrames(1);
        host.Input.ReleasePointer(); host.RunFrames(1);
    }

    [Fact]
    public void WindowLaysOutTogglesScrollRowsAndButtons()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var c = new Console();
        host.Invoke(() => Gui.Register(c.Draw));
        host.RunFrames(1);
        // Window content: 484 wide from x 28; buttons share the bottom row (50 high) equally.
        Tap(host, 28 + 484 * 0.75f, 20 + 600 - 8 - 25);
        Assert.Equal(1, c.Clears);
        Tap(host, 40, 20 + 8 + 15); // the first toggle
        Assert.True(c.Collapse);
        Assert.True(c.ShowErrors);

        // The scroll view fills the rest: wheel and drag move it, clamped to its content.
        host.Input.MovePointer(200, 300);
        host.Input.Scroll(-3);
        host.RunFrames(1);
        Assert.Equal(120, c.Scroll.Y, 0.01f);
        host.Input.Scroll(-1000);
        host.RunFrames(1);
        float max = c.Scroll.Y;
        Assert.True(max > 600 && max < 1200, $"max {max}");
        host.Input.Scroll(5000);
        host.RunFrames(1);
        Assert.Equal(0, c.Scroll.Y);
        host.Input.PressPointer(); host.RunFrames(1);
        host.Input.MovePointer(200, 200); host.RunFrames(1);
        host.Input.ReleasePointer(); host.RunFrames(1);
        Assert.Equal(100, c.Scroll.Y, 0.01f);

        // The pointer over the window counts as over the interface.
        Assert.True(host.Invoke(() => EventSystem.IsPointerOverUI(new Vector2(100, 100))));
        Assert.False(host.Invoke(() => EventSystem.IsPointerOverUI(new Vector2(900, 1500))));
    }

    [Fact]
    public void MinimisedWindowIsDraggedAndButtonsStillWin()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var c = new Console { Window = new Rect(900, 20, 160, 120), Minimised = true };
        host.Invoke(() => Gui.Register(c.Draw));
        host.RunFrames(1);
        // Press on the window's padding (not the button), drag 300 left and 200 down.
        host.Input.MovePointer(904, 24); host.Input.PressPointer(); host.RunFrames(1);
        host.Input.MovePointer(604, 224); host.RunFrames(1);
        host.Input.ReleasePointer(); host.RunFrames(1);
        Assert.Equal(new Rect(600, 220, 160, 120), c.Window);
        // The button (the first row of the window) toggles instead of dragging.
        Tap(host, 680, 220 + 8 + 25);
        Assert.False(c.Minimised);
        Assert.Equal(new Rect(600, 220, 160, 120), c.Window);
    }
}
