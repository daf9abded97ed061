using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The level-1 tutorial: the box at (1, 1) is the only one a tap may send until a first box sets off,
/// which ends the tutorial for good.
/// </summary>
public sealed class TutorialIngameManager : SingletonBind<TutorialIngameManager>
{
    public Car? carSelected;
    public Customer? bottle1, bottle2, bottle3;

    protected override void OnFirstRun()
    {
        if (CampaignDI.LevelSelected == 1) Car.onSelect.SubscribeUntilDestroy(OnSelectCar, this);
    }

    public void OnStartGame() => CheckTutorialLevel1();

    public void CheckTutorialLevel1()
    {
        if (CampaignDI.LevelSelected != 1 || TutorialDI.IsTutorialLevel1Completed) return;
        var board = CarManager.Instance?.boardCar;
        var bottles = CustomerManager.Instance?.board;
        carSelected = board != null && board.GetLength(0) > 1 && board.GetLength(1) > 1 ? board[1, 1]?.GetCar() : null;
        bottle1 = At(bottles, 1, 0);
        bottle2 = At(bottles, 2, 0);
        bottle3 = At(bottles, 2, 1);
        if (carSelected == null) return;
        foreach (var cell in CarManager.Instance!.cars) cell.GetCar()?.TurnHighlightEffect(false);
    }

    private static Customer? At(Customer?[,]? b, int x, int y) =>
        b != null && x < b.GetLength(0) && y < b.GetLength(1) ? b[x, y] : null;

    public void SetBottlePosition() { }

    public void OnSelectCar()
    {
        if (TutorialDI.IsTutorialLevel1Completed) return;
        TutorialDI.IsTutorialLevel1Completed = true;
        if (CarManager.Instance is { } cm)
            foreach (var cell in cm.cars) cell.GetCar()?.TurnHighlightEffect(true);
    }
}
