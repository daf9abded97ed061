/*
 * Checks how the colour remap in CustomColorDI shows through boxes and customers in a running
 * session. Both tests write entries with SetCustomColorIndex, set Unlocked, then compare colours
 * read back from the game objects. That state is static rather than held by a box, and the first
 * test relies on StartGame to reset it.
 */
using Quandrel;

namespace Game.Tests.Gameplay.Cheat;

public class ColourRemapTests
{
    [Fact]
    public void TheRemapAppliesOnlyOnceUnlockedToBoxesAndBottlesAlikeAndEveryStartClearsIt()
    {
        using var play = new PlaySession(20);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            var box = CarManager.Instance!.cars.Select(c => c.GetCar()).First(c => c != null && c.isCar)!;
            var bottle = CustomerManager.Instance!.customers.First(c => c.colorType == box.colorType);
            var stored = box.colorType;
            // Picks a target that differs from the stored colour, so a remap that did nothing
            // would fail: Red goes to Blue, anything else to Red.
            var other = stored == ColorType.Red ? ColorType.Blue : ColorType.Red;
            CustomColorDI.SetCustomColorIndex((int)stored, (int)other);
            // locked: every colour reads as itself, whatever the node holds
            Assert.Equal((stored, stored), (box._ColorType, bottle.GetColorType()));
            CustomColorDI.Unlocked = true;
            Assert.Equal((other, other), (box._ColorType, bottle.GetColorType()));
            Assert.Equal(ColorType.Lime, CustomColorDI.GetCustomColorIndex(ColorType.Lime));
            for (int c = 4; c <= 15; c++) CustomColorDI.SetCustomColorIndex(c, 4);
            GameManager.Instance!.StartGame();
            Assert.False(CustomColorDI.Unlocked);
            Assert.Equal(0, CustomColorDI.CustomColor.ChildCount);
            // A locked lookup returns the colour itself, so without unlocking again a leftover
            // entry would go unnoticed here.
            CustomColorDI.Unlocked = true;
            Assert.Equal(ColorType.DarkBlue, CustomColorDI.GetCustomColorIndex(ColorType.DarkBlue));
        });
    }

    [Fact]
    public void TheSwitchGivesEachBoxTheOthersColourAfterTheRemap()
    {
        var lv = TestLevels.Make(new[] { "RY" }, "RRR", "YYY");
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            CustomColorDI.Unlocked = true;
            CustomColorDI.SetCustomColorIndex((int)ColorType.Red, (int)ColorType.Blue);
            // The first index runs along the row: in "RY", [0, 0] is R and [1, 0] is Y.
            var red = CarManager.Instance!.boardCar[0, 0]!;
            var yellow = CarManager.Instance.boardCar[1, 0]!;
            red.SwitchCar(yellow);
            // the red box showed blue: the other box keeps blue, the red one takes yellow
            Assert.Equal((ColorType.Yellow, ColorType.Blue), (red.GetCar()!.colorType, yellow.GetCar()!.colorType));
        });
    }
}
