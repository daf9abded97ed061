using Engine;
using Kq.Json;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Halvern.Core.Ingame
{
    /// <summary>What the introduction can present; the names are the save keys of "introduce".</summary>
    public enum FeatureInGame
    {
        BoosterMagnet = 0,
        Tunnel = 1,
        BoosterSwitch = 2,
        BoxHiden = 3,
        BoosterBalloon = 4,
        BoxReserved = 5,
        BoxGlue = 6,
        BottleHiden = 7,
        BoxChain = 8,
        BoxCurtain = 9,
        BoxBomb = 10,
        BoxFrozen = 11,
    }

    /// <summary>Which features were introduced already: one flag per feature under "introduce", absent meaning not yet.</summary>
    public static class IntroduceDI
    {
        public const string primaryKey = "introduce";

        public static bool IsUnlockFeature(string featureName) => SaveGame.Default[primaryKey][featureName].GetBool(false);

        public static void UnlockFeature(string featureName) => SaveGame.Default[primaryKey][featureName].SetBool(true);
    }

    /// <summary>One entry of the introduction list: the feature, its mode, the level it is shown at and its explanation.</summary>
    public sealed class IntroduceFeatureInfo
    {
        public FeatureInGame feature;
        public GameMode gameMode;
        public int LevelUnlock;
        public string title = string.Empty;
        public string text = string.Empty;
        public string icon = "star";
        /// <summary>Shown inside the popup while this entry is current.</summary>
        public SceneObject? explanation;

        public static bool IsBooster(FeatureInGame f) => f is FeatureInGame.BoosterMagnet or FeatureInGame.BoosterSwitch or FeatureInGame.BoosterBalloon;

        /// <summary>
        /// Shown at exactly its level, in its mode, once. A level passed without it (skipped through the debug
        /// tools) marks it introduced so it never comes later.
        /// </summary>
        public bool IsEnoughCondition(int level, GameMode mode)
        {
            string name = feature.ToString();
            if (LevelUnlock < level)
            {
                IntroduceDI.UnlockFeature(name);
                return false;
            }
            return mode == gameMode && !IntroduceDI.IsUnlockFeature(name) && level == LevelUnlock;
        }

        public void UnlockFeature() => IntroduceDI.UnlockFeature(feature.ToString());
    }

    /// <summary>The authored introduction list, "Ingame/IntroduceFeatures".</summary>
    public static class IntroduceFeatureList
    {
        public const string Path = "Ingame/IntroduceFeatures";

        public static List<IntroduceFeatureInfo> Load(string path = Path)
        {
            var list = new List<IntroduceFeatureInfo>();
            var text = Resources.LoadText(path);
            if (text == null)
            {
                EngineLog.Error("The introduction list is missing: " + path);
                return list;
            }
            if (JNode.Parse(text)["features"] is not JArray features) return list;
            foreach (var n in features)
            {
                if (!Enum.TryParse<FeatureInGame>(n.GetString("feature", ""), out var f) || !Enum.TryParse<GameMode>(n.GetString("gameMode", "BoxBottle"), out var mode))
                {
                    EngineLog.Error("An introduction entry names an unknown feature or mode: " + n.GetString("feature", ""));
                    continue;
                }
                list.Add(new IntroduceFeatureInfo
                {
                    feature = f,
                    gameMode = mode,
                    LevelUnlock = n.GetInt("LevelUnlock", 0),
                    title = n.GetString("title", f.ToString()),
                    text = n.GetString("text", ""),
                    icon = n.GetString("icon", "star"),
                });
            }
            return list;
        }
    }

    /// <summary>The next feature the win popup's bar fills towards.</summary>
    public sealed class NewFeatureUnlockItem
    {
        public string FeatureName = string.Empty;
        public string Icon = "star";
        public int LevelStart;
        public int LevelUnlock;

        public float GetRatio(int level) => (float)(level - LevelStart) / (LevelUnlock - LevelStart);

        /// <summary>The state before this win.</summary>
        public float GetOldRatio(int level) => (float)(level - 1 - LevelStart) / (LevelUnlock - LevelStart);

        public float GetRatio() => GetRatio(CampaignDI.LevelSelected);

        public float GetOldRatio() => GetOldRatio(CampaignDI.LevelSelected);

        /// <summary>A ratio as the bar's label: whole percent, cut toward zero.</summary>
        public static string Percent(float ratio) =>
            ((int)(ratio * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The upcoming features in level order, "Ingame/NewFeatureUnlock".</summary>
    public sealed class NewFeatureUnlockData
    {
        public const string Path = "Ingame/NewFeatureUnlock";
        public List<NewFeatureUnlockItem> features = new();

        /// <summary>The first entry not unlocked before the level about to be played.</summary>
        public NewFeatureUnlockItem? GetCurrentFeature(int level)
        {
            foreach (var f in features)
                if (f.LevelUnlock >= level) return f;
            return null;
        }

        public NewFeatureUnlockItem? GetCurrentFeature() => GetCurrentFeature(CampaignDI.LevelSelected);

        public static NewFeatureUnlockData Load(string path = Path)
        {
            var data = new NewFeatureUnlockData();
            var text = Resources.LoadText(path);
            if (text == null)
            {
                EngineLog.Error("The feature unlock list is missing: " + path);
                return data;
            }
            if (JNode.Parse(text)["features"] is not JArray features) return data;
            foreach (var n in features)
            {
                var item = new NewFeatureUnlockItem
                {
                    FeatureName = n.GetString("FeatureName", ""),
                    Icon = n.GetString("Icon", "star"),
                    LevelStart = n.GetInt("LevelStart", 0),
                    LevelUnlock = n.GetInt("LevelUnlock", 0),
                };
                // a range that does not rise would divide by zero or run the bar backwards
                if (item.LevelStart >= item.LevelUnlock)
                {
                    EngineLog.Error($"The feature unlock entry {item.FeatureName} does not start below its level; left out.");
                    continue;
                }
                data.features.Add(item);
            }
            return data;
        }
    }
}
