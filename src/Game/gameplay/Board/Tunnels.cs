using System.Globalization;
using Engine;
using Engine.Rendering;
using Kq;

namespace Quandrel;

/// <summary>The tunnels of the level: one <see cref="TubeCell"/> on each tunnel cell.</summary>
public sealed class TubeManager : SingletonBind<TubeManager>
{
    public List<Tube> data = new();
    public List<TubeCell> cells = new();

    public void StartGame(List<Tube>? tubes)
    {
        data = tubes ?? new List<Tube>();
        cells.Clear();
        var board = CarManager.Instance;
        if (board == null) return;
        foreach (var tube in data)
        {
            if (board.boardCar[tube.x, tube.y] is not { } cell) continue;
            var tc = cell.SceneObject.AddComponent<TubeCell>();
            tc.Initialize(tube);
            cells.Add(tc);
        }
    }
}

/// <summary>A tunnel cell: each time the cell it feeds is emptied, the next box of its queue comes out.</summary>
public sealed class TubeCell : Component
{
    public WorldText? txtValue;
    public CarCell myCar = null!;
    public CarCell target = null!;
    public List<ColorType> tubeColor = new();

    public void Initialize(Tube tube)
    {
        var board = CarManager.Instance!.boardCar;
        myCar = board[tube.x, tube.y]!;
        target = board[tube.insideX, tube.insideY]!;
        tubeColor.AddRange(tube.tube_colors ?? []);
        myCar.UpdateTubePosition(tube.direction);
        target.SetAffectByTubeDirection(tube.direction);
        target.AddActionOnMoveToPack(GenNewCar);
        txtValue ??= myCar.SceneObject.GetComponentInChildren<WorldText>();
        if (txtValue != null) txtValue.Text = tubeColor.Count.ToString(CultureInfo.InvariantCulture);
        foreach (var c in tubeColor) target.CreateCarFromTube(c);
    }

    /// <summary>The fed cell's box has left: the next one comes, and the counter shows how many are left.</summary>
    public void GenNewCar()
    {
        int index = target.currentCar;
        if (index < tubeColor.Count)
        {
            target.AddNewCar(tubeColor[index]);
            myCar.GetCar()?.carTunnelGroup.AnimOnSpawnCar();
            int left = tubeColor.Count - target.currentCar;
            SetText(left > 0 ? left.ToString(CultureInfo.InvariantCulture) : "");
        }
        else SetText("");
    }

    public string Text => txtValue?.Text ?? "";

    private void SetText(string text)
    {
        if (txtValue != null) txtValue.Text = text;
    }
}
