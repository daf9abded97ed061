using System.Globalization;
using Engine;

namespace Velmo.SaveGameSystem;

/// <summary>
/// A scene that changes the default database every frame: a frame counter in the root, paired values inside node
/// records, and nodes that come and go. Used to check that saves stay whole when the process is stopped at any moment.
/// </summary>
public sealed class SaveStressDriver : Component
{
    public const string SceneName = "SaveStress";

    protected override void OnUpdate()
    {
        var db = SaveGame.Default;
        int frame = Clock.FrameCount;
        lock (db)
        {
            db["frames"].SetInt(frame);
            for (int i = 0; i < 4; i++)
            {
                var pair = db["pair" + i.ToString(CultureInfo.InvariantCulture)];
                pair["x"].SetInt(frame + i);
                pair["y"].SetInt(frame + i);
                pair["text"].SetString(new string('k', frame % 97));
            }
            string temp = "temp" + (frame % 8).ToString(CultureInfo.InvariantCulture);
            if (db.HasChild(temp)) db.DeleteChild(temp);
            else db[temp]["v"].SetInt(frame);
        }
    }
}
