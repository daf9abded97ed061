using Kq.Json;

namespace Quandrel;

/// <summary>The ordered list of campaign level files: entry n − 1 is the resource path of level n.</summary>
public static class CampaignList
{
    public const string ListPath = "Levels/Campaign";

    /// <summary>The resource paths of the campaign levels, in level order; empty when the list is missing.</summary>
    public static List<string> Load()
    {
        var list = new List<string>();
        var text = Engine.Resources.LoadText(ListPath);
        if (text == null)
        {
            Engine.EngineLog.Error("Campaign level list is missing: " + ListPath);
            return list;
        }
        JNode root;
        try { root = JNode.Parse(text); }
        catch (JsonParseException ex)
        {
            Engine.EngineLog.Error("Campaign level list is not valid JSON: " + ex.Message);
            return list;
        }
        if (root["levels"] is JArray a)
            foreach (var item in a)
                if (item.IsString) list.Add(item.AsString);
        return list;
    }

    /// <summary>Loads every listed level; an entry whose file is missing stays null.</summary>
    public static ScriptableLevel?[] LoadLevels()
    {
        var paths = Load();
        var levels = new ScriptableLevel?[paths.Count];
        for (int i = 0; i < paths.Count; i++) levels[i] = LoadLevel(paths[i]);
        return levels;
    }

    /// <summary>One listed level; null (and reported) when its file is missing.</summary>
    public static ScriptableLevel? LoadLevel(string path)
    {
        var level = Engine.Resources.Load<ScriptableLevel>(path);
        if (level == null) Engine.EngineLog.Error("Campaign level is missing: " + path);
        return level;
    }
}
