using System.Numerics;
using Engine;
using Halvern.Core;
using Kq;
using Velmo.AnalyticsSystem;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>Picks the bus-jam text of the selected level and hands the level to the buses and the board.</summary>
public sealed class BusJamLevelManager : SingletonBind<BusJamLevelManager>
{
    /// <summary>The level texts in campaign order; null stands for a text that could not be read.</summary>
    public IReadOnlyList<string?> textList = [];
    /// <summary>Why the text at an index of <see cref="textList"/> could not be read, or null.</summary>
    public Func<int, string?> textProblem = static _ => null;
    public BusJamLevelData? levelData;
    public ButtonBase? btnNext, btnPrev;
    private bool wired;

    protected override void OnEnabled()
    {
        if (wired || btnNext == null) return;
        wired = true;
        btnNext.AddEvent(BtnNext_OnClick);
        btnPrev?.AddEvent(BtnPrev_OnClick);
    }

    /// <summary>The level of the selected campaign level, or null (logged) when its text cannot be played.</summary>
    public BusJamLevelData? ReadSelected()
    {
        int n = CampaignDI.LevelSelected;
        string? text = n >= 1 && n <= textList.Count ? textList[n - 1] : null;
        var level = BusJamLevelJson.Read(text, out var problem);
        if (text == null && n >= 1 && n <= textList.Count && textProblem(n - 1) is { } unread) problem = unread;
        if (level == null) EngineLog.Error($"Bus-jam level {n} is refused: {problem}; the game stays as it was.");
        return level;
    }

    public bool LoadLevelData()
    {
        var level = ReadSelected();
        if (level == null) return false;
        levelData = level;
        return true;
    }

    /// <summary>Builds the level already read by <see cref="LoadLevelData"/>.</summary>
    public void OnStartGame()
    {
        BusManager.Instance?.StartGame(levelData!);
        BusCustomerManager.Instance?.StartGame(levelData!);
    }

    public void BtnNext_OnClick()
    {
        if (CampaignDI.LevelSelected >= CampaignDI.MaxLevel) return;
        CampaignDI.LevelSelected++;
        GameManager.Instance?.StartGame();
    }

    public void BtnPrev_OnClick()
    {
        if (CampaignDI.LevelSelected <= 1) return;
        CampaignDI.LevelSelected--;
        GameManager.Instance?.StartGame();
    }
}

/// <summary>Runs one bus-jam game from its build to a win or a loss.</summary>
public sealed class BusJamGameManager : SingletonBind<BusJamGameManager>
{
    public const float WinPopupDelay = 1.5f;
    public const float LosePopupDelay = 1f;

    public bool IsStart;
    public bool IsEnd;

    /// <summary>Starts the selected level; a level that cannot be played is refused before anything changes.</summary>
    public bool StartGame()
    {
        var levels = BusJamLevelManager.Instance;
        if (levels == null || !levels.LoadLevelData()) return false;
        SceneObject.SetActive(true);
        IsStart = true;
        IsEnd = false;
        BusCustomerModel.ResetMoves();
        levels.OnStartGame();
        BusJamPackManager.Instance?.OnStartGame();
        PlayHooks.GameStarted?.Invoke();
        BusJamBoxGroundManager.Instance?.OnStartGame();
        PlayHooks.Screen()?.OnStartGameBusJam();
        CameraFitManager.Instance?.MoveToBusJam();
        BusBackgroundIngameManager.Instance?.OnStartGame();
        return true;
    }

    public void Win()
    {
        if (IsEnd) return;
        IsEnd = true;
        BusJamBoosterSwitchManager.Instance?.Cancel();
        BusJamBoosterBalloonManager.Instance?.Cancel();
        PlayHooks.Screen()?.UpdateGameStateGroup(2);
        if (CampaignDI.LevelSelected < CampaignDI.MaxLevel) CampaignDI.LevelSelected++;
        GameEnd.LockInput(true);
        PlayHooks.GameWon?.Invoke();
        GameEnd.OpenWinPopupAfter(WinPopupDelay);
    }

    public void Lose(LossCause cause = LossCause.OutOfSpace)
    {
        if (IsEnd) return;
        IsEnd = true;
        GameEnd.Lose(LosePopupDelay, cause);
    }
}

/// <summary>The three walls around the bus-jam board, fitted to its size (they are made for 6 x 6).</summary>
public sealed class BusJamBoxGroundManager : SingletonBind<BusJamBoxGroundManager>
{
    public float lengthX = 6.75f;
    public float lengthY = 9.251125f;
    public Transform? boxLeft, boxRight, boxBottom;

    public void OnStartGame()
    {
        var board = BusCustomerManager.Instance;
        if (board == null || boxLeft == null || boxRight == null || boxBottom == null) return;
        int rows = board.maxX, columns = board.maxY;
        float a = 1f - (6 - rows) / lengthX;
        boxLeft.LocalScale = new Vector3(1, 1, a);
        boxRight.LocalScale = new Vector3(1, 1, a);
        boxBottom.LocalScale = new Vector3(1f - (6 - columns) / lengthX, 1, 1);
        float d = (1f - a) * 1.27f + lengthY * (1f - a) * 0.5f;
        boxLeft.LocalPosition = new Vector3((6 - columns) * 0.5f, 0, d);
        boxRight.LocalPosition = new Vector3((6 - columns) * -0.5f, 0, d);
        boxBottom.LocalPosition = new Vector3(0, 0, (6 - rows) * 1.5f);
    }
}

/// <summary>The raised ground around the bus-jam board and in its holes.</summary>
public sealed class BusBackgroundIngameManager : SingletonBind<BusBackgroundIngameManager>
{
    public Transform groundContainer = null!;
    public BlockGroundData groundData = new();
    public List<SceneObject> listGroundUsing = new();
    public int[,] newBoard = new int[0, 0];

    public void OnStartGame() => GenBackground_V2();

    public void GenBackground_V2()
    {
        for (int i = listGroundUsing.Count - 1; i >= 0; i--)
            if (listGroundUsing[i]) Destroy(listGroundUsing[i]);
        listGroundUsing.Clear();
        var board = BusCustomerManager.Instance;
        int rows = board?.maxX ?? 0, columns = board?.maxY ?? 0;
        newBoard = new int[columns + 10, rows + 10];
        for (int i = 0; i < columns + 10; i++)
            for (int j = 0; j < rows + 10; j++)
                newBoard[i, j] = j > 9 && i > 4 && i < columns + 5
                    ? (board!.boardCustomer[rows + 9 - j, i - 5].data.isDisabled ? 1 : 0)
                    : 1;
        BackgroundIngameManager.PlaceTiles(newBoard, groundData, groundContainer, listGroundUsing);
    }

    public string GetTileId(int x, int y) => BackgroundIngameManager.TileId(newBoard, x, y);
}
