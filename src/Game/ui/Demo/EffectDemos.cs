using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Halvern.Core;
using Velmo.MoneySystem;

namespace Velmo.UISystem.Demo;

/// <summary>A click on the collect button flies 3500 from the button to the destination, logging each share and the total.</summary>
public sealed class TestEmissionAndFlyEffect : Component
{
    public const long Amount = 3500;

    public EmissionAndFlyEffectUI? emissionAndFlyEffectUI;
    public GameItemEmissionAndFlyEffectUI? gameItemEmissionAndFlyEffectUI;
    public ButtonBase? buttonCollect;
    public Transform? destFlyPoint;

    protected override void OnCreated() => buttonCollect?.AddEvent(Collect);

    public void Collect()
    {
        if (emissionAndFlyEffectUI == null || buttonCollect == null || destFlyPoint == null) return;
        long total = 0;
        emissionAndFlyEffectUI.Play(buttonCollect.Transform, destFlyPoint, Amount, share =>
        {
            total += share;
            EngineLog.Info(share.ToString(CultureInfo.InvariantCulture) + " " + total.ToString(CultureInfo.InvariantCulture));
        }, () => EngineLog.Info("Total: " + total.ToString(CultureInfo.InvariantCulture)));
    }
}

/// <summary>Each button adds 50 coins and flies them to the coin display, from the button or from a point of the world.</summary>
public sealed class TestMoneyDisplayer : Component
{
    public const int Coins = 50;
    // Money carries where and reason for analytics, which refuses a payment without them.
    public const string Where = "test_money_displayer", Reason = "test";

    public ButtonBase? buttonPlusCoin;
    public MoneyDisplayer? coinDisplayer;
    public ButtonBase? buttonPlusCoinFromObjectInWorld;
    public Camera? cameraOfObjectInWorld;
    public Transform? emissionPointOnWorld;

    protected override void OnCreated()
    {
        buttonPlusCoin?.AddEvent(PlusCoin);
        buttonPlusCoinFromObjectInWorld?.AddEvent(PlusCoinFromObjectInWorld);
    }

    public void PlusCoin()
    {
        MoneyDI.Coin.Plus(Coins, Where, Reason);
        if (coinDisplayer != null && buttonPlusCoin != null) coinDisplayer.ShowPlusEffect(buttonPlusCoin.Transform);
    }

    public void PlusCoinFromObjectInWorld()
    {
        MoneyDI.Coin.Plus(Coins, Where, Reason);
        if (coinDisplayer != null && emissionPointOnWorld != null) coinDisplayer.ShowPlusEffect(cameraOfObjectInWorld, emissionPointOnWorld.Position);
    }
}

/// <summary>Key 1 restarts the effect; while it plays, every frame logs "Is Playing".</summary>
public sealed class TestUIParticleSystem : Component
{
    public ParticleSystem? particleSystem;

    protected override void OnUpdate()
    {
        if (particleSystem == null) return;
        if (Input.IsKeyPressed(Key.D1)) particleSystem.Restart();
        if (particleSystem.IsPlaying) EngineLog.Info("Is Playing");
    }
}
