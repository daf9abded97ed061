/*
 * Provides the harness and the test doubles for the purchase tests. IAPRig starts a headless game
 * on a test save, records purchase events as strings, and through Place adds a back end with an
 * IAPManager over it. ScriptedIAPService replaces the whole back end and leaves its purchase and
 * restore tokens open for the test to finish. ScriptedStore sits one layer lower, under
 * StoreIAPService: it records requests, holds bought products and hands them over when Deliver is
 * called. Quit ends the game but keeps the save, so that a second rig can start from it; Dispose
 * ends both.
 */
using Engine;
using Engine.Hosting;
using Game.Tests.Data;
using Game.Tests.Savegame;
using Velmo.IAPSystem;
using Velmo.IAPSystem.FakeIAP;
using Velmo.IAPSystem.StoreIAP;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Services;

/// <summary>A purchase back end whose answers the test gives: each call hands out a token the test finishes.</summary>
internal sealed class ScriptedIAPService : IAPService
{
    public ProductTable table = IAPRig.Table(("gem_pack", ProductType.Consumable, 1.99f), ("no_ads", ProductType.NonConsumable, 2.99f));
    /// <summary>
    /// What IsInitialized reports. Initialize overwrites it with initializeWith, which is also the
    /// result of its token, so setting that to false scripts a failed start.
    /// </summary>
    public bool initialized = true;
    public bool initializeWith = true;
    public int initializeCalls;
    /// <summary>
    /// Open tokens in call order. The product id is not kept, so a test picks a purchase by its
    /// index.
    /// </summary>
    public readonly List<WaitToken<OnAfterPurchaseData>> purchases = new();
    public readonly List<WaitToken<OnAfterRestorePurchasesData>> restores = new();

    public override string ServiceId => "scripted";
    public override bool IsInitialized => initialized;

    public override WaitToken<bool> Initialize()
    {
        initializeCalls++;
        initialized = initializeWith;
        return WaitToken<bool>.CreateHasResulted(initializeWith);
    }

    public override WaitToken<OnAfterPurchaseData> PurchaseProduct(string productId, Dictionary<object, object>? parameters)
    {
        var token = new WaitToken<OnAfterPurchaseData>();
        purchases.Add(token);
        return token;
    }

    public override WaitToken<OnAfterRestorePurchasesData> RestorePurchases(Dictionary<object, object>? parameters)
    {
        var token = new WaitToken<OnAfterRestorePurchasesData>();
        restores.Add(token);
        return token;
    }

    /// <summary>
    /// Answers at once with just the product id filled in; the other fields keep their defaults.
    /// </summary>
    public override WaitToken<OnAfterCheckSubscriptionValidData> CheckSubscriptionValid(string productId, Dictionary<object, object>? parameters) =>
        WaitToken<OnAfterCheckSubscriptionValidData>.CreateHasResulted(new OnAfterCheckSubscriptionValidData { productId = productId });

    public override ProductTable GetProductTable() => table;
    public override string GetCurrencyUnit() => table.currencyUnit;
    public override string GetIsoCurrencyCode(string productId) => table.isoCurrencyCode;
    public override string? GetProductSlug(string productId) => table.GetProductSlug(productId);
    public override string? GetProductCategory(string productId) => table.GetProductCategory(productId);
    public override ProductType GetProductType(string productId) => table.GetProductType(productId);
    public override float GetPrice(string productId) => table.GetPriceByProductId(productId);
    public override string GetPriceText(string productId, bool thousandsSeparator, bool reverseCurrencyUnit) =>
        table.GetPriceTextByProductId(productId, thousandsSeparator, reverseCurrencyUnit);
    /// <summary>
    /// Ownership comes from the purchase history in the save, so a purchase counts once the history
    /// has recorded it.
    /// </summary>
    public override bool IsOwnedNonConsumableProduct(string productId) => IAPHistoryDI.IsPurchasedProductAtLeastOne(productId);

    public static OnAfterPurchaseData Success(string productId, string? transactionId = null) =>
        new() { productId = productId, success = true, receipt = "r", transactionId = transactionId };
}

/// <summary>A store library the test drives: it records what the service asks and delivers when told.</summary>
public sealed class ScriptedStore : IStoreLibrary, IStoreController, IStoreExtensions
{
    public StorePlatform platform = StorePlatform.Other;
    public readonly Dictionary<string, StoreProduct> products = new(StringComparer.Ordinal);
    public readonly List<string> calls = new();
    public IStoreListener? listener;
    /// <summary>Deliveries the store still holds (not answered "complete"), replayed at every start.</summary>
    public readonly List<StoreProduct> unfinished = new();
    public readonly List<StoreProcessingResult> answers = new();
    /// <summary>
    /// Becomes true if the save had unwritten changes after any delivery was answered, and then
    /// stays true, so one check at the end of a test covers the deliveries before it.
    /// </summary>
    public bool unwrittenAtAnswer;

    public StorePlatform Platform => platform;

    /// <summary>
    /// Plays a store start: remember the listener, register the products, report success, then
    /// replay what is unfinished. The replay comes last because the listener must have the
    /// controller before purchases reach it.
    /// </summary>
    public void Initialize(IStoreListener l, IReadOnlyList<(string id, StoreProductType type)> list)
    {
        listener = l;
        calls.Add("init " + string.Join(",", list.Select(p => p.id + ":" + p.type)));
        // TryAdd keeps the product object of an earlier start, with its transaction id and
        // receipt, so a replay after a restart hands over the same payment.
        foreach (var (id, _) in list) products.TryAdd(id, new StoreProduct { id = id });
        l.OnInitialized(this, this);
        // Loops over a copy, because Deliver removes a completed product from the list and
        // changing a list while enumerating it throws.
        foreach (var p in unfinished.ToArray()) Deliver(p);
    }

    public StoreProduct? GetProduct(string id) => products.GetValueOrDefault(id);

    public void InitiatePurchase(StoreProduct product)
    {
        calls.Add("buy " + product.id);
        // The product is held from the moment of the request, before a delivery. The check
        // prevents a second entry, so one Complete clears it.
        if (!unfinished.Contains(product)) unfinished.Add(product);
    }

    public void RestoreTransactions(Action<bool> callback) => callback(true);

    /// <summary>
    /// Hands a product to the listener and records the answer; Initialize must have run first to
    /// set the listener. With "t-1" the receipt becomes "receipt t-1"; with null the product keeps
    /// its present id and receipt, which repeats the same transaction.
    /// </summary>
    public StoreProcessingResult Deliver(StoreProduct product, string? transaction = null)
    {
        if (transaction != null)
        {
            product.transactionID = transaction;
            product.receipt = "receipt " + transaction;
        }
        var answer = listener!.ProcessPurchase(new StorePurchaseEvent(product));
        answers.Add(answer);
        unwrittenAtAnswer |= SaveGame.Default.HasChangesNeedWriteToStorage();
        // An answer other than Complete leaves the product in the list for the next start.
        if (answer == StoreProcessingResult.Complete) unfinished.Remove(product);
        return answer;
    }
}

/// <summary>A headless run with a clean in-memory save, a fake wall clock, the log and the purchase events.</summary>
internal sealed class IAPRig : IDisposable
{
    public HeadlessHost Host;
    public readonly SaveFixture Save;
    public readonly FakeClock Clock = new(new DateTime(2025, 5, 2, 10, 0, 0));
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is in place when the host
    /// starts and sees its start-up messages.
    /// </summary>
    public readonly global::Tests.Support.LogCapture Log = new();
    public readonly List<string> Events = new();
    public IAPManager Manager = null!;
    private readonly List<Disposable?> subscriptions = new();
    private readonly AnalyticsKit analytics;

    public IAPRig(SaveFixture? save = null)
    {
        Save = save ?? new SaveFixture();
        Host = new HeadlessHost();
        // Purchases report to analytics, which the game places before its first scene.
        analytics = new AnalyticsKit(Host);
        Host.Invoke(Halvern.Core.GameAudio.Place);
        // Subscribes before a service is placed, so deliveries that the store replays during
        // start-up are recorded as well.
        Host.Invoke(() =>
        {
            var e = IAPManager.Events;
            subscriptions.Add(e.OnBeforePurchase.Subscribe(d => Events.Add("before " + d.productId)));
            subscriptions.Add(e.OnAfterPurchase.Subscribe(d => Events.Add($"after {d.productId} {d.success} {d.error}")));
            subscriptions.Add(e.OnBeforeRestorePurchases.Subscribe(_ => Events.Add("before restore")));
            subscriptions.Add(e.OnAfterRestorePurchases.Subscribe(d => Events.Add($"after restore {d.success} {d.error}")));
            subscriptions.Add(e.OnProcessPurchasePassive.Subscribe(d => Events.Add($"passive {d.productId} {d.productSlug}")));
        });
    }

    /// <summary>
    /// Builds a table in the order given and derives the slug from the id: "gem_pack" gets
    /// "store.gem_pack".
    /// </summary>
    public static ProductTable Table(params (string id, ProductType type, float price)[] rows)
    {
        var table = new ProductTable();
        table.SetListRowI(rows.Select(r => new ProductRow { productId = r.id, productType = r.type, productSlug = "store." + r.id, price = r.price }).ToList());
        return table;
    }

    /// <summary>Places a manager over the back end and lets its start-up run.</summary>
    public T Place<T>(Action<T>? setup = null) where T : IAPService, new()
    {
        T service = null!;
        Host.Invoke(() =>
        {
            var obj = new SceneObject("IAP Manager");
            service = obj.AddComponent<T>();
            // Setup runs before the manager exists, so the manager finds a configured service when
            // its start-up runs in the frames below.
            setup?.Invoke(service);
            Manager = obj.AddComponent<IAPManager>();
            Manager.iapService = service;
        });
        Host.RunFrames(8);
        // Fails here, where the cause is clear, instead of in the first purchase.
        Assert.True(IAPManager.IsInitialized);
        return service;
    }

    public T Run<T>(Func<T> f) => Host.Invoke(f);
    public void Run(Action a) => Host.Invoke(a);

    public SGNode History => SaveGame.Default[IAPHistoryDI.iapHistory_key];

    /// <summary>
    /// Set by Quit, so that a later Dispose neither ends the run twice nor disposes a save that now
    /// belongs to the caller.
    /// </summary>
    private bool quit;

    /// <summary>The game quits: the runtime ends and the save is closed; a new rig on the same save is the next start.</summary>
    public SaveFixture Quit()
    {
        quit = true;
        EndRun();
        SaveGame.Logout();
        return Save;
    }

    /// <summary>
    /// Drops the subscriptions while the host can still run code, then ends the host. The log goes
    /// after the host, so messages from its shutdown are still captured.
    /// </summary>
    private void EndRun()
    {
        Host.Invoke(() => subscriptions.ForEach(s => s?.Dispose()));
        Host.Dispose();
        analytics.Dispose();
        Log.Dispose();
        Clock.Dispose();
    }

    public void Dispose()
    {
        if (quit) return;
        EndRun();
        Save.Dispose();
    }
}
