using System.Collections;
using Engine;
using Velmo.RxSystem;

namespace Velmo.AdsSystem.Core
{
    /// <summary>Base of every ad event payload: the show's "where"/"reason" dictionary.</summary>
    public abstract class AdsEventDataBase
    {
        public Dictionary<object, object>? parameters;

        protected AdsEventDataBase(Dictionary<object, object>? parameters) { this.parameters = parameters; }

        public string? Where
        {
            get => Read("where");
            set => Write("where", value);
        }

        public string? Reason
        {
            get => Read("reason");
            set => Write("reason", value);
        }

        private string? Read(string key) => parameters != null && parameters.TryGetValue(key, out var v) ? v as string : null;

        private void Write(string key, string? value)
        {
            parameters ??= new Dictionary<object, object>();
            parameters[key] = value!;
        }
    }

    /// <summary>A payload about one cell: its network and placement.</summary>
    public abstract class AdsCellEventDataBase : AdsEventDataBase
    {
        public AdsService adsService;
        public AdsPlacement adsPlacement;

        protected AdsCellEventDataBase(AdsService adsService, AdsPlacement adsPlacement, Dictionary<object, object>? parameters) : base(parameters)
        {
            this.adsService = adsService;
            this.adsPlacement = adsPlacement;
        }
    }

    /// <summary>A cell failure: the network's code (when it gave one) and message.</summary>
    public abstract class AdsCellEventErrorDataBase : AdsCellEventDataBase
    {
        public int? errorCode;
        public string? errorMessage;

        protected AdsCellEventErrorDataBase(AdsService adsService, AdsPlacement adsPlacement, int? errorCode, string? errorMessage, Dictionary<object, object>? parameters)
            : base(adsService, adsPlacement, parameters)
        {
            this.errorCode = errorCode;
            this.errorMessage = errorMessage;
        }
    }
}

namespace Velmo.AdsSystem
{
    public enum AdsFormat
    {
        Banner = 0,
        Interstitial = 1,
        Rewarded = 2,
        Native = 3,
        AppOpen = 4,
        MRec = 5,
        CollapsibleBanner = 6,
    }

    public static class AdsConst
    {
        public const float delayTimeLoadAfterEndShow = 3.0f;
        public const float delayTimeDestroyAdsCell = 1.0f;
    }

    public static class AdsServiceIdDefine
    {
        public const string undefined = "undefined";
        public const string applovin = "applovin";
        public const string fake = "fake";
        public const string admob = "admob";
        public const string ironsource = "ironsource";
    }

    /// <summary>One named ad slot of a network: the game's name and the network's unit key.</summary>
    [Serializable]
    public class AdsPlacement
    {
        public const string defaultName = "default";

        public string name;
        public string key;

        public AdsPlacement(string name, string key)
        {
            this.name = name;
            this.key = key;
        }

        public static bool IsDefault(string? name) => name == defaultName;
        public bool IsDefault() => IsDefault(name);
        public static AdsPlacement CreateDefault(string key) => new(defaultName, key);
    }

    /// <summary>The outcome of a selection: which network shows which placement.</summary>
    public sealed class AdsReadyData
    {
        public AdsService adsService;
        public string placementName;

        public AdsReadyData(AdsService adsService, string placementName)
        {
            this.adsService = adsService;
            this.placementName = placementName;
        }

        public string AdsServiceId => adsService.ServiceId;
    }

    /// <summary>A scene-set replacement of a format's built-in selection.</summary>
    public abstract class AdsSelector : Component
    {
        public abstract AdsReadyData? SelectAdsReadyOrLoadIfNot();
        public abstract AdsReadyData? SelectAdsReadyOrLoadIfNot(string placementName);
    }

    /// <summary>One rule a format manager asks before it shows an ad.</summary>
    public abstract class AdsCondition : Component
    {
        public abstract bool CanShow();
    }

    public sealed class AdsManagerEvents
    {
        /// <summary>A network reported revenue for an impression.</summary>
        public readonly Subject<OnAdsPaidData> OnAdsPaid = new();
    }

    public static class ParametersWhereReason
    {
        public static Dictionary<object, object> Create(string? where, string? reason)
        {
            var d = new Dictionary<object, object>();
            if (!string.IsNullOrEmpty(where)) d["where"] = where;
            if (!string.IsNullOrEmpty(reason)) d["reason"] = reason;
            return d;
        }

        /// <summary>The dictionary, or null when both are empty (the show overloads pass null then).</summary>
        internal static Dictionary<object, object>? CreateOrNull(string? where, string? reason)
        {
            var d = Create(where, reason);
            return d.Count == 0 ? null : d;
        }
    }

    public static class AdsUtility
    {
        /// <summary>After 10 frames and then <paramref name="delayTime"/> unscaled seconds: the network is done closing the ad.</summary>
        public static void CallDelay_LoadsAdsAfterShow(float delayTime, Action? loadAction) => VelmoRx.RunCoroutine(Delayed(delayTime, loadAction));

        public static void CallDelay_DestroyAdsCell(float delayTime, Action? destroyAction) => VelmoRx.RunCoroutine(Delayed(delayTime, destroyAction));

        private static IEnumerator Delayed(float delayTime, Action? action)
        {
            for (int i = 0; i < 10; i++) yield return null;
            if (delayTime > 0f) yield return new WaitForSecondsUnscaledTime(delayTime);
            action?.Invoke();
        }
    }

    public static class AdsSystemUtility
    {
        public static string CurrentSceneNameToWhereParameter() =>
            "scene_" + SceneManager.ActiveScene.Name.ToLowerInvariant().Replace(" ", "_");
    }

    public static class AdsErrorLogger
    {
        /// <summary>Set while a bulk operation reads placement lists, so a missing format is not reported for it.</summary>
        public static bool stopLogNotSupportAds;

        /// <summary>A hook for a format a network lacks; says nothing, a missing format is normal.</summary>
        public static void NotSupportAdsFormat(string adsServiceId, AdsFormat adsFormat) { }
    }
}
