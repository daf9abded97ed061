using Engine;
using Engine.UI;
using Game.Tests.Savegame;
using Game.Tests.Services;
using Halvern.Core;
using Halvern.Core.Offers;
using Velmo.DataTableSystem;
using Velmo.IAPSystem;
using Velmo.RxSystem;

namespace Game.Tests.Features.Shop;

/// <summary>
/// The shop and the offers built into a headless scene over a purchase back end the test answers, with the shipped
/// product table; a clean save, a fake wall clock and the purchase events (see <see cref="IAPRig"/>).
/// </summary>
internal sealed class ShopRig : IDisposable
{
    public readonly IAPRig Iap;
    public ScriptedIAPService? Service;
    private readonly List<Dictionary<object, object>?> parameters = new();
    private readonly Disposable? sub;
    private bool quit;

    public ShopRig(SaveFixture? save = null, bool store = true)
    {
        Iap = new IAPRig(save);
        Iap.Run(() =>
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            OfferScreens.BuildHome(Styles.Canvas("UI", 10).Transform);
        });
        sub = Iap.Run(() => IAPManager.Events.OnBeforePurchase.Subscribe(d => parameters.Add(d.parameters)));
        if (store) PlaceStore();
        else Iap.Host.RunFrames(2);
    }

    public void PlaceStore() =>
        Service = Iap.Place<ScriptedIAPService>(s => s.table = TableAssetFile.Load<ProductTable>(ProductTable.MAIN_PATH)!);

    public T Run<T>(Func<T> f) => Iap.Run(f);
    public void Run(Action a) => Iap.Run(a);

    /// <summary>The "where"/"reason" of each purchase asked for, in order.</summary>
    public IReadOnlyList<Dictionary<object, object>?> Asked => parameters;

    /// <summary>The store answers the latest purchase.</summary>
    public void Answer(bool success)
    {
        Iap.Host.RunFrames(1);
        Run(() =>
        {
            var token = Service!.purchases[^1];
            var id = Iap.Events.Last(e => e.StartsWith("before ", StringComparison.Ordinal))["before ".Length..];
            token.SetResult(success ? ScriptedIAPService.Success(id, "t" + Service.purchases.Count)
                : new OnAfterPurchaseData { productId = id, success = false, error = IAPError.UserCancelled });
        });
        Iap.Host.RunFrames(3);
    }

    /// <summary>Runs a click and lets the store answer it.</summary>
    public void Buy(Action click, bool success = true)
    {
        Run(click);
        Answer(success);
    }

    /// <summary>The game quits; a new rig on the returned save is the next start.</summary>
    public SaveFixture Quit()
    {
        quit = true;
        Run(() => sub?.Dispose());
        return Iap.Quit();
    }

    public void Dispose()
    {
        if (quit) return;
        Run(() => sub?.Dispose());
        Iap.Dispose();
    }
}
