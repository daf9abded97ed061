/*
 * Turns an amount into a burst of icon cells that fly to a destination and report their shares.
 * The Play overloads fill in cameras, positions and the cell limit and lead to the one that starts
 * IEBurst. IEBurst converts both points to the container's local space, divides the total with
 * Split and creates a cell for each share. StartCell animates a cell, and its landing reports the
 * share and lowers the burst's counter; IEBurst waits for that counter to reach zero before it
 * calls onFinished. The game item variant only changes how a cell is made, by giving it the item's
 * icon.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;
using Kq;
using Velmo.AudioSystem;
using Velmo.Extension;

namespace Halvern.Core;

/// <summary>
/// Shows an amount being collected: icons burst out around a point, then fly one after another to a destination,
/// each reporting its share of the amount as it lands.
/// </summary>
public class EmissionAndFlyEffectUI : Component
{
    public RectTransform? cellContainer;
    public SceneObject? cellTemplate;
    /// <summary>
    /// The cell limit for Play calls that give none; a total below it makes only as many cells as
    /// its value.
    /// </summary>
    public int defaultMaxCell = 15;
    public float minEmissionRadius = 50f;
    public float maxEmissionRadius = 200f;
    public float emissionDuration = 0.5f;
    public AnimationCurve emissionEase = AnimationCurveExtension.OutSine(0, 0, 1, 1);
    public AudioAsset? emissionSfx;
    public float delayFlyFromEmission;
    /// <summary>
    /// The time between the first and the last cell's departure, not between neighbours: 5 cells
    /// leave 0.05 s apart, 15 cells about 0.014 s.
    /// </summary>
    public float totalDelayFlyBetweenCell = 0.2f;
    public float flyDuration = 0.5f;
    public AnimationCurve flyEase = AnimationCurveExtension.InSine(0, 0, 1, 1);
    public AudioAsset? cellFlyFinishedSfx;
    public float cellFlyFinishedSfxRestTime = 0.075f;
    /// <summary>
    /// Starts far in the past so that the first landing passes the rest time and is heard.
    /// </summary>
    public float lastTimePlayCellFlyFinishedSfx = -999f;

    /// <summary>
    /// The number of bursts under way; several can overlap on one component.
    /// </summary>
    public int PlayingCount { get; private set; }

    /// <summary>Cells still in flight of one burst.</summary>
    private sealed class Burst { public int inFlight; }

    /// <summary>
    /// Replaces a container that is already set, while OnCreated fills in only a missing one.
    /// </summary>
    public void Reset() => cellContainer = Transform as RectTransform;

    protected override void OnCreated() => cellContainer ??= Transform as RectTransform;

    protected virtual SceneObject CreateCell() => Instantiate(cellTemplate!);

    /// <summary>The shares of a burst: the total over n cells in whole numbers, the remainder on the last cell.</summary>
    public static long[] Split(long totalCellValue, int maxCell)
    {
        if (totalCellValue <= 0 || maxCell <= 0) return [];
        // No more cells than units, so each share is at least 1: a total of 3 with a limit of 15
        // gives three cells of 1.
        int n = (int)Math.Min(totalCellValue, maxCell);
        var shares = new long[n];
        long each = totalCellValue / n;
        for (int i = 0; i < n; i++) shares[i] = each;
        // For 3500 over 15 cells each share is 233, which makes 3495, and the last cell carries
        // 238. The shares add up to the total exactly.
        shares[n - 1] += totalCellValue - each * n;
        return shares;
    }

    /// <summary>The camera an interface object is seen through: none for a canvas drawn over the screen.</summary>
    public static Camera? CameraOf(Transform t)
    {
        var canvas = Canvas.Of(t.SceneObject)?.RootCanvas;
        // Null stands for "no camera needed" and makes ToContainer treat the point as a canvas
        // position rather than project it through a camera.
        return canvas == null || canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
    }

    public void Play(Camera? cameraOfEmissionWorldPoint, Vector3 emissionWorldPoint, Camera? canvasCameraOfDestFlyWorldPoint, Vector3 destFlyWorldPoint,
        long totalCellValue, int maxCell, Action<long>? onCellFinished, Action? onFinished)
    {
        // Nothing to fly still counts as finished, and here onFinished runs before Play returns.
        if (maxCell == 0 || totalCellValue == 0)
        {
            onFinished?.Invoke();
            return;
        }
        VelmoRx.RunCoroutine(IEBurst(cameraOfEmissionWorldPoint, emissionWorldPoint, canvasCameraOfDestFlyWorldPoint, destFlyWorldPoint,
            totalCellValue, maxCell, onCellFinished, onFinished));
    }

    public void Play(Transform emissionPointOnCanvas, Transform destFlyPoint, long totalCellValue, int maxCell, Action<long>? onCellFinished, Action? onFinished) =>
        Play(CameraOf(emissionPointOnCanvas), emissionPointOnCanvas.Position, CameraOf(destFlyPoint), destFlyPoint.Position, totalCellValue, maxCell, onCellFinished, onFinished);

    public void Play(Transform emissionPointOnCanvas, Transform destFlyPoint, long totalCellValue, Action<long>? onCellFinished, Action? onFinished) =>
        Play(emissionPointOnCanvas, destFlyPoint, totalCellValue, defaultMaxCell, onCellFinished, onFinished);

    public void Play(Camera? cameraOfEmissionPoint, Vector3 emissionWorldPoint, Transform destFlyPoint, long totalCellValue, int maxCell, Action<long>? onCellFinished, Action? onFinished) =>
        Play(cameraOfEmissionPoint, emissionWorldPoint, CameraOf(destFlyPoint), destFlyPoint.Position, totalCellValue, maxCell, onCellFinished, onFinished);

    public void Play(Camera? cameraOfEmissionPoint, Vector3 emissionWorldPoint, Transform destFlyPoint, long totalCellValue, Action<long>? onCellFinished, Action? onFinished) =>
        Play(cameraOfEmissionPoint, emissionWorldPoint, destFlyPoint, totalCellValue, defaultMaxCell, onCellFinished, onFinished);

    /// <summary>Counts <paramref name="textValue"/> up from <paramref name="fromValue"/> as the cells land, ending on the exact sum.</summary>
    public void Play(Transform emissionPointOnCanvas, Transform destFlyPoint, long totalCellValue, Text textValue, long fromValue, Action<long>? onCellFinished, Action? onFinished)
    {
        long running = fromValue;
        Play(emissionPointOnCanvas, destFlyPoint, totalCellValue, share =>
        {
            // The shares add up to the total, so the last landing already brings the text to
            // fromValue + totalCellValue.
            running += share;
            textValue.Value = running.ToString(System.Globalization.CultureInfo.InvariantCulture);
            onCellFinished?.Invoke(share);
        }, () =>
        {
            // When the total is 0 no cell lands, and this is the only write to the text.
            textValue.Value = (fromValue + totalCellValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
            onFinished?.Invoke();
        });
    }

    public void Play(Transform emissionPointOnCanvas, Transform destFlyPoint, long totalCellValue, Text textValue, long fromValue) =>
        Play(emissionPointOnCanvas, destFlyPoint, totalCellValue, textValue, fromValue, null, null);

    private Vector3 ToContainer(Camera? camera, Vector3 world, Camera? containerCamera)
    {
        // Goes through screen space, so that a point in the world or on another canvas can be
        // matched to the container, each side with its own camera.
        var screen = camera == null ? RectSpace.CanvasWorldToScreen(world) : RectSpace.WorldToScreenPoint(camera, world);
        RectSpace.ScreenPointToLocalPointInRectangle(cellContainer!, screen, containerCamera, out var local);
        return new Vector3(local, 0);
    }

    private IEnumerator IEBurst(Camera? emissionCamera, Vector3 emissionWorld, Camera? destCamera, Vector3 destWorld,
        long total, int maxCell, Action<long>? onCellFinished, Action? onFinished)
    {
        PlayingCount++;
        var containerCamera = CameraOf(cellContainer!);
        // Both points are taken once at the start; cells do not follow a destination that moves
        // during the flight.
        var from = ToContainer(emissionCamera, emissionWorld, containerCamera);
        var to = ToContainer(destCamera, destWorld, containerCamera);
        var shares = Split(total, maxCell);
        // One counter object for each burst, shared with its cells' landing callbacks, so
        // overlapping bursts do not wait for each other.
        var burst = new Burst();
        for (int i = 0; i < shares.Length; i++)
        {
            var cell = CreateCell();
            cell.Transform.SetParent(cellContainer, false);
            cell.Transform.LocalPosition = from;
            cell.Transform.LocalScale = Vector3.One;
            // The template may be inactive, as the one CurrencyInfo builds is, so the copy is
            // switched on once it is in place.
            cell.SetActive(true);
            StartCell(cell, burst, i, shares.Length, shares[i], from, to, onCellFinished);
        }
        AudioAsset.PlayIfNotNull(emissionSfx);
        while (burst.inFlight > 0) yield return null;
        // Lowered before the callback, so that onFinished no longer sees this burst counted.
        PlayingCount--;
        onFinished?.Invoke();
    }

    private static Vector3 RandomOffset(float min, float max)
    {
        Vector2 p;
        // Draws from a square and redraws points outside the unit circle, such as (0.9, 0.9) with
        // squared length 1.62; otherwise directions towards the corners would come up more often.
        // Only the direction is kept, and the distance is drawn separately between min and max.
        p = new Vector2(RandomSource.Range(-1f, 1f), RandomSource.Range(-1f, 1f));
        while (p.LengthSquared() > 1f) p = new Vector2(RandomSource.Range(-1f, 1f), RandomSource.Range(-1f, 1f));
        // A point this close to the centre has no usable direction to normalize, so the cell stays
        // at the emission point.
        if (p.Length() < 0.00001f) return Vector3.Zero;
        return new Vector3(Vector2.Normalize(p) * RandomSource.Range(min, max), 0);
    }

    private void StartCell(SceneObject cell, Burst burst, int index, int count, long share, Vector3 from, Vector3 to, Action<long>? onCellFinished)
    {
        // Raised before the animation starts, so that IEBurst finds all cells counted when it
        // begins to wait.
        burst.inFlight++;
        // For 5 cells with the default delays the pauses are 0, 0.05, 0.1, 0.15 and 0.2 s, so the
        // last one lands after 0.5 + 0.2 + 0.5 = 1.2 s. A single cell skips the division, which
        // would be by zero.
        float pause = delayFlyFromEmission + (count > 1 ? index * (totalDelayFlyBetweenCell / (count - 1)) : 0f);
        var t = cell.Transform;
        Tween.Sequence()
            .Append(t.TweenLocalMove(from + RandomOffset(minEmissionRadius, maxEmissionRadius), emissionDuration).SetEase(emissionEase))
            .AppendInterval(pause)
            .Append(t.TweenLocalMove(to, flyDuration).SetEase(flyEase))
            .OnComplete(() =>
            {
                Destroy(cell);
                // An exception from the callback is logged here so that the counter below is still
                // lowered; otherwise the burst would go on waiting and onFinished would not run.
                try { onCellFinished?.Invoke(share); }
                catch (Exception ex) { EngineLog.Exception(ex); }
                burst.inFlight--;
                float now = Clock.RealTimeSinceStart;
                // Landings closer together than the rest time share one sound; the time is kept on
                // the component, so overlapping bursts share it too.
                if (now - lastTimePlayCellFlyFinishedSfx >= cellFlyFinishedSfxRestTime)
                {
                    lastTimePlayCellFlyFinishedSfx = now;
                    AudioAsset.PlayIfNotNull(cellFlyFinishedSfx);
                }
            });
    }
}

/// <summary>The fly effect whose cells show a game item's icon.</summary>
public class GameItemEmissionAndFlyEffectUI : EmissionAndFlyEffectUI
{
    /// <summary>
    /// CreateCell reads this for each new cell. Play calls without an item id use whatever icon was
    /// set last.
    /// </summary>
    public Sprite? currentGameItemIcon;

    protected override SceneObject CreateCell()
    {
        // The base copy comes first and then gets the icon; a template without an Image keeps its
        // own look.
        var cell = base.CreateCell();
        var image = cell.GetComponent<Image>();
        if (image != null) image.Sprite = currentGameItemIcon;
        return cell;
    }

    public void Play(string gameItemId, Camera? cameraOfEmissionPoint, Vector3 emissionWorldPoint, Transform destFlyPoint, long totalCellValue, int maxCell, Action<long>? onCellFinished, Action? onFinished)
    {
        // Set before the flight is started, because the cells take their icon from the field as
        // they are made.
        currentGameItemIcon = GameItemTable.GetIcon(gameItemId);
        Play(cameraOfEmissionPoint, emissionWorldPoint, destFlyPoint, totalCellValue, maxCell, onCellFinished, onFinished);
    }

    public void Play(string gameItemId, Transform emissionPointOnCanvas, Transform destFlyPoint, long totalCellValue, int maxCell, Action<long>? onCellFinished, Action? onFinished)
    {
        currentGameItemIcon = GameItemTable.GetIcon(gameItemId);
        Play(emissionPointOnCanvas, destFlyPoint, totalCellValue, maxCell, onCellFinished, onFinished);
    }

    public void Play(string gameItemId, Transform emissionPointOnCanvas, Transform destFlyPoint, long totalCellValue, Action<long>? onCellFinished, Action? onFinished) =>
        Play(gameItemId, emissionPointOnCanvas, destFlyPoint, totalCellValue, defaultMaxCell, onCellFinished, onFinished);
}
