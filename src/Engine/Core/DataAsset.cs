namespace Engine;

/// <summary>
/// An engine object that lives outside scenes: data tables, settings and other shipped data. It takes part in the
/// engine's null test; destroying it only marks it destroyed and needs no running engine.
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset(string name) : base(name) { }

    internal void MarkDestroyed()
    {
        IsDestroyPending = false;
        IsDestroyed = true;
    }
}
