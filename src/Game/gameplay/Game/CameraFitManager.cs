using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Halvern.Core.Ingame;
using Kq;

namespace Quandrel;

/// <summary>
/// Fits the orthographic board camera to the board, the slots and the lines: its size from the board's width and
/// depth, grown where the window's shape needs more, and the view panned so everything sits below the level banner.
/// Fitted again whenever the window changes size. The view is a steep look down the board towards the slots and the lines.
/// </summary>
public sealed class CameraFitManager : SingletonBind<CameraFitManager>
{
    /// <summary>Downward tilt of the board camera, in degrees from the horizontal.</summary>
    public const float TiltDegrees = 58f;
    /// <summary>The camera's place inside its rig, before panning.</summary>
    public static readonly Vector3 CameraLocalPosition = new(0, 6.5f, -1);
    /// <summary>
    /// How far the camera stands back along its view from <see cref="CameraLocalPosition"/>. The view is orthographic,
    /// so this changes nothing in the picture; it keeps what rises over the board (a balloon lifting a piece from the
    /// rows nearest the camera) well behind the near clipping plane.
    /// </summary>
    public const float ViewDistance = 20f;
    /// <summary>Where the rig stands: the view centres on the slots, between the board and the lines.</summary>
    public static readonly Vector3 RigPosition = new(0, 0, 5.2f);
    /// <summary>Free space kept at the bottom and at each side, as a fraction of the window.</summary>
    public const float EdgeMargin = 0.03f;
    /// <summary>Height allowed for what stands on the floor: open lids, bottles.</summary>
    public const float StandingHeight = 1.3f;

    public Camera? mainCamera;
    public float orthographicSize = 10f;
    private int fittedWidth, fittedHeight;
    private float fittedBannerPoints;
    private Vector2 viewMin, viewMax;

    public void StartGame() => Fit();

    /// <summary>Camera size of the bus-jam view before it grows to fit the window.</summary>
    public const float BusJamSize = 9.8f;

    /// <summary>The bus-jam view: its group shown, the camera fitted to the board, slots and stop, the buses called in.</summary>
    public void MoveToBusJam()
    {
        orthographicSize = BusJamSize;
        GameManager.Instance?.UpdateGroupState();
        Fit();
        BusManager.Instance?.Appear();
    }

    /// <summary>
    /// The board camera's turn about the vertical. A landscape bus jam is looked at across its length, so the road, the
    /// stop and the slots stand beside the board rather than above it and the board can take the window's height.
    /// </summary>
    public static float ViewYaw => BusJamShown && Halvern.Core.FitReference.Landscape(Screen.Width, Screen.Height) ? LandscapeBusJamYaw : 0f;

    /// <summary>Turned this way the board stands beside the booster column, and the road by the window's far side.</summary>
    public const float LandscapeBusJamYaw = -90f;

    private float turnedYaw;

    private static bool BusJamShown => GameManager.Initialized && GameManager.Instance is { gameMode: GameMode.BusJam };

    protected override void OnUpdate()
    {
        if (Screen.Width != fittedWidth || Screen.Height != fittedHeight || Velmo.AdsSystem.AdsManager.BottomBannerPoints() != fittedBannerPoints) Fit();
    }

    public void Apply()
    {
        if (mainCamera == null) return;
        mainCamera.Orthographic = true;
        mainCamera.OrthographicSize = orthographicSize;
        float yaw = ViewYaw;
        mainCamera.Transform.LocalEulerAngles = new Vector3(TiltDegrees, yaw, 0);
        if (yaw != turnedYaw) ViewFacing.TurnAll(turnedYaw = yaw);
        mainCamera.Transform.LocalPosition = CameraLocalPosition + Vector3.Transform(new Vector3(0, 0, -ViewDistance), mainCamera.Transform.LocalRotation);
    }

    /// <summary>Sizes and pans the camera for the current window and board.</summary>
    public void Fit()
    {
        fittedWidth = Screen.Width;
        fittedHeight = Screen.Height;
        fittedBannerPoints = Velmo.AdsSystem.AdsManager.BottomBannerPoints();
        var board = CarManager.Instance;
        if (board == null || mainCamera == null) return;
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        // a landscape bus jam is turned across (ViewYaw): its view comes in to the board, slots and stop alone
        orthographicSize = !BusJamShown ? FitSize(board.maxX, board.maxY, aspect) : Halvern.Core.FitReference.Landscape(Screen.Width, Screen.Height) ? 1f : BusJamSize;
        Apply();
        if (!MeasureContent()) return;
        float top = TopReserve(Screen.Width, Screen.Height), bottom = BottomReserve(Screen.Width, Screen.Height);
        float needHeight = (viewMax.Y - viewMin.Y) / (2f * (1f - top - bottom));
        float needWidth = (viewMax.X - viewMin.X) / (2f * aspect * (1f - 2f * SideReserve(Screen.Width, Screen.Height)));
        float size = orthographicSize = Math.Max(orthographicSize, Math.Max(needHeight, needWidth));
        // the content's middle goes to the middle of the free band between the banner and the bottom margin
        float panX = (viewMin.X + viewMax.X) / 2f;
        float panY = (viewMin.Y + viewMax.Y) / 2f - size * (bottom - top);
        var rot = mainCamera.Transform.LocalRotation;
        mainCamera.OrthographicSize = size;
        mainCamera.Transform.LocalPosition = CameraLocalPosition + Vector3.Transform(new Vector3(panX, panY, -ViewDistance), rot);
    }

    /// <summary>
    /// The share of the window's height the level banner covers, with a little air below it; none but the air where
    /// the banner stands in the corner (<see cref="BannerInCorner"/>).
    /// </summary>
    public static float TopReserve(int width, int height) => Reserve(width, height, (BannerInCorner(width, height) ? 0f : IngameLayout.BannerBottom) + 20f);

    /// <summary>
    /// A landscape box-bottle level has its level banner in the top-left corner, beside the centred board; bus jam
    /// keeps it in the middle, over its road, which runs the window's width.
    /// </summary>
    public static bool BannerInCorner(int width, int height) => Halvern.Core.FitReference.Landscape(width, height) && !BusJamShown;

    /// <summary>
    /// The share of the window's height the booster bar covers, with a little air above it, and the bottom banner under
    /// it. In landscape the bar stands at the side, so only the banner and the air are kept.
    /// </summary>
    public static float BottomReserve(int width, int height) =>
        Reserve(width, height, Halvern.Core.FitReference.Landscape(width, height) ? 20f : IngameLayout.BarTop + 20f)
        + Velmo.AdsSystem.AdsManager.BottomBannerPoints() * Velmo.AdsSystem.AdsManager.PixelsPerPoint(width, height) / Math.Max(1, height);

    /// <summary>The share of the window's width kept free at each side: the booster column's in landscape.</summary>
    public static float SideReserve(int width, int height) =>
        Halvern.Core.FitReference.Landscape(width, height) ? Math.Max(EdgeMargin, IngameLayout.SideColumn * Halvern.Core.FitReference.ScaleFor(width, height) / Math.Max(1, width)) : EdgeMargin;

    private static float Reserve(int width, int height, float canvasUnits)
    {
        var ui = PlayHooks.Screen();
        var scaler = ui?.Transform.Parent?.SceneObject is { } root ? Canvas.Of(root)?.GetComponent<CanvasScaler>() : null;
        if (scaler == null) return EdgeMargin;
        float uiScale = Halvern.Core.FitReference.ScaleFor(width, height);
        return Math.Min(0.3f, canvasUnits * uiScale / Math.Max(1, height));
    }

    // The extent, in camera space, of the board cells, the slots and the visible lines.
    private bool MeasureContent()
    {
        viewMin = new Vector2(float.MaxValue);
        viewMax = new Vector2(float.MinValue);
        if (BusJamShown)
        {
            BusJamArt.MeasureView(AddFootprint);
            return viewMin.X <= viewMax.X;
        }
        if (CarManager.Instance is { } board)
            foreach (var cell in board.cars)
                if (cell) AddFootprint(cell.Transform.Position, 0.7f, 0.7f);
        if (PackManager.Instance is { } packs)
            foreach (var slot in packs.packSlots)
                if (slot) AddFootprint(slot.Transform.Position, 0.65f, 0.65f);
        if (BeltManager.Instance is { } belts)
            foreach (var chain in belts.chains)
                if (chain && chain.SceneObject.ActiveInHierarchy) AddFootprint(chain.Transform.Position, 0.5f, 3.2f, 0f);
        if (CustomerManager.Instance is { } lines)
        {
            var container = lines.customerContainer;
            for (int i = 0; i < lines.lines.Count; i++)
                AddFootprint(container.TransformPoint(new Vector3(1.07f * i, 0, Customer.PlaceZ(2))), 0.5f, 3f);
        }
        return viewMin.X <= viewMax.X;
    }

    private void AddFootprint(Vector3 centre, float halfX, float halfZ, float height = StandingHeight)
    {
        for (int k = 0; k < 8; k++)
        {
            var p = centre + new Vector3((k & 1) == 0 ? -halfX : halfX, (k & 2) == 0 ? 0 : height, (k & 4) == 0 ? -halfZ : halfZ);
            var c = mainCamera!.WorldToCameraSpace(p);
            viewMin = Vector2.Min(viewMin, new Vector2(c.X, c.Y));
            viewMax = Vector2.Max(viewMax, new Vector2(c.X, c.Y));
        }
    }

    /// <summary>The smallest camera size for a board W wide and D deep on a screen of the given width : height.</summary>
    public static float FitSize(int width, int depth, float aspect)
    {
        float size;
        if (depth >= 7 || width >= 7) size = 11f;
        else if (depth <= 3) size = width <= 4 ? 8.6f : 10f;
        else if (depth == 4) size = width <= 5 ? 8.6f : 10f;
        else if (depth == 5) size = width == 5 ? 9f : width == 6 ? 9.5f : 10f;
        else size = 10f;
        if (aspect > 0.58f) size -= 1f;
        return size;
    }
}
