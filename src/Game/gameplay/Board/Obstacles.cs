using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Kq;

namespace Quandrel;

/// <summary>The cover of a hidden box: shown instead of the box until it is uncovered.</summary>
public sealed class CarHidenGroup : Component
{
    public Func<Transform, ParticleSystem>? effectOnHiden;

    public void Active(Car car, bool isOn) => SceneObject.SetActive(car.IsSecret && isOn);

    public void SetActive(bool isOn) => SceneObject.SetActive(isOn);

    public void PlayEffectOnHiden()
    {
        var car = Transform.Parent;
        if (car != null) BoxEffects.Burst(car.Position + new Vector3(0, 0.5f, 0), car, ObstacleArt.CoverColor, 16, 3f);
    }
}

/// <summary>A chain of two pieces: each emptied neighbour breaks one, and the box is held while pieces are left.</summary>
public sealed class CarChainGroup : Component
{
    public const int StartHp = 2;

    public SceneObject? chainGroup;
    public SceneObject[] chainPieces = Array.Empty<SceneObject>();
    public int chainHp;
    public CarCell? carCell;

    public void Active(CarCell cell, int hp)
    {
        carCell = cell;
        SetNewChain(hp);
        chainGroup?.SetActive(hp > 0);
        SceneObject.SetActive(true);
    }

    public void SetNewChain(int hp)
    {
        chainHp = hp;
        for (int i = 0; i < chainPieces.Length; i++) chainPieces[i].SetActive(i < hp);
    }

    public void PlayEffectOnBreak() => BoxEffects.Burst(Transform.Position + new Vector3(0, 0.5f, 0), Transform, ObstacleArt.ChainColor, 14, 3f);

    public void SetActive(bool isOn) => SceneObject.SetActive(isOn);

    public IEnumerator RemoveAllChain()
    {
        if (chainHp <= 0) yield break;
        yield return Yielder.Wait(0.1f);
        for (int i = Math.Min(chainHp, chainPieces.Length) - 1; i >= 0; i--)
        {
            chainPieces[i].SetActive(false);
            PlayEffectOnBreak();
            yield return Yielder.Wait(0.1f);
        }
        chainHp = 0;
    }
}

/// <summary>Ice of four pieces: one melts at every move made while the box has a way out.</summary>
public sealed class CarFrozenGroup : Component
{
    public const int StartHp = 4;

    public SceneObject[] frozenPieces = Array.Empty<SceneObject>();
    public CarCell? carCell;
    public Car? car;
    public int frozenHp;

    public void Active(CarCell cell, Car owner, int hp)
    {
        carCell = cell;
        car = owner;
        SetNewFrozen(hp);
        SceneObject.SetActive(hp > 0);
        owner.TurnHighlightEffect(hp > 0);
    }

    public void SetNewFrozen(int hp)
    {
        frozenHp = hp;
        for (int i = 0; i < frozenPieces.Length; i++) frozenPieces[i].SetActive(i < hp);
    }

    public void PlayEffectBreakIce() => BoxEffects.Burst(Transform.Position + new Vector3(0, 0.5f, 0), Transform, ObstacleArt.IceColor, 18, 3f);

    public void SetActive(bool isOn) => SceneObject.SetActive(isOn);

    public IEnumerator RemoveAllFrozen()
    {
        if (frozenHp <= 0) yield break;
        yield return Yielder.Wait(0.1f);
        for (int i = Math.Min(frozenHp, frozenPieces.Length) - 1; i >= 0; i--)
        {
            frozenPieces[i].SetActive(false);
            PlayEffectBreakIce();
            yield return Yielder.Wait(0.1f);
        }
        frozenHp = 0;
    }
}

/// <summary>A bomb: counts the moves made while its box is free and loses the game when the count runs out.</summary>
public sealed class CarBombGroup : Component
{
    public static readonly Color Blink = new(1, 0, 0, 1);

    public ParticleSystem? bombMuzzle;
    public WorldText? txtBombCooldown;
    public CarCell? carCell;
    public Car? car;
    public int currentBombTimerValue;
    public Tween? blinkTween;

    public void Active(CarCell cell, Car owner, bool isOn)
    {
        carCell = cell;
        car = owner;
        SceneObject.SetActive(isOn);
        if (txtBombCooldown != null) txtBombCooldown.SceneObject.SetActive(false);
    }

    public string Text => txtBombCooldown?.Text ?? "";
    public bool IsBlinking => blinkTween is { IsActive: true };

    /// <summary>Shows a count: text and fuse when it is above 0 and the box is free; blinking at 1.</summary>
    public void SetNewBomb(int value)
    {
        currentBombTimerValue = value;
        if (!SceneObject.ActiveSelf) return;
        bool show = value > 0 && carCell is { IsMoveable: true };
        txtBombCooldown?.SceneObject.SetActive(show);
        if (show) bombMuzzle?.Play();
        WriteCount(value);
    }

    public void WriteCount(int value)
    {
        if (txtBombCooldown == null) return;
        txtBombCooldown.Text = value.ToString(CultureInfo.InvariantCulture);
        if (value <= 0) KillBlink();
        else if (value == 1 && !IsBlinking)
        {
            var text = txtBombCooldown;
            blinkTween = Tween.To(() => text.Color, c => text.Color = c, Blink, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        }
    }

    public void ShowCounter()
    {
        txtBombCooldown?.SceneObject.SetActive(true);
        bombMuzzle?.Play();
    }

    public void KillBlink()
    {
        blinkTween?.Kill();
        blinkTween = null;
    }

    public void PlayEffectBreakBomb()
    {
        var fx = BoxEffects.Burst(Transform.TransformPoint(new Vector3(0, 1, 0)), null, Color.FromBytes(255, 150, 40), 40, 6f);
        fx.Transform.LocalScale = Vector3.One;
    }

    protected override void OnDestroyed() => KillBlink();
}

/// <summary>The tunnel on a tunnel cell: turned to its side, with the count of boxes it still holds.</summary>
public sealed class CarTunnelGroup : Component
{
    public Transform? tfValue;
    public Car? car;
    public Vector3 originQuaternion = new(80, 0, 0);

    public void Active(Car owner)
    {
        car = owner;
        SceneObject.SetActive(owner.data.fieldMechanicType == MechanicType.Multi);
    }

    public void UpdateTunnelRotation(float x, float y, float z) => Transform.LocalEulerAngles = new Vector3(x, y, z);

    public void AnimOnSpawnCar()
    {
        var t = Transform;
        Tween.DelayedCall(0.2f, () =>
        {
            if (this) t.TweenScaleY(0.8f, 0.2f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        });
    }

    // the counter stays upright towards the camera however the tunnel is turned
    protected override void OnLateUpdate()
    {
        if (tfValue != null) tfValue.EulerAngles = originQuaternion;
    }
}

/// <summary>The marker on a box chosen for a switch: a ring turning above it.</summary>
public sealed class CarSwitchGroup : Component
{
    public Transform? switchIcon;
    public Tween? rotateTweener1;

    public void UpdateSwitchGroup(bool isOn)
    {
        rotateTweener1?.Kill();
        rotateTweener1 = null;
        SceneObject.SetActive(isOn);
        if (!isOn || switchIcon == null) return;
        switchIcon.LocalEulerAngles = Vector3.Zero;
        rotateTweener1 = switchIcon.TweenLocalRotate(new Vector3(0, 0, 180), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }
}

/// <summary>A wall look taken from the surround catalogue; unused by the board, which makes its own walls.</summary>
public sealed class CarBlockGroup : Component
{
    public BlockGroundData? data;
    public SceneObject? currentBlock;

    public void SetActiveBlock(Car car) => SceneObject.SetActive(false);
}
