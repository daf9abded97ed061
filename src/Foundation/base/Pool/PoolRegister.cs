using Engine;

namespace Kq;

/// <summary>Registers a list of templates with initial sizes when it is created or before its first frame.</summary>
public sealed class PoolRegister : Component
{
    public enum StartupPoolMode
    {
        None = 0,
        OnCreated = 1,
        OnFirstRun = 2,
    }

    /// <summary>One template and the number of copies made ahead of need.</summary>
    [Serializable]
    public sealed class Object
    {
        public SceneObject? template;
        public int size;
    }

    public StartupPoolMode startupPoolMode;
    public Object?[]? pools;

    protected override void OnCreated()
    {
        if (startupPoolMode == StartupPoolMode.OnCreated) RegisterPools();
    }

    protected override void OnFirstRun()
    {
        if (startupPoolMode == StartupPoolMode.OnFirstRun) RegisterPools();
    }

    public void RegisterPools()
    {
        if (pools == null) return;
        foreach (var entry in pools)
            if (entry != null && entry.template != null) entry.template.RegisterPool(entry.size);
    }

    /// <summary>Unregisters every template, then destroys this object or, when <paramref name="destroy"/> is false, disables this component.</summary>
    public void UnRegisterPools(bool destroy)
    {
        if (pools != null)
            foreach (var entry in pools)
                if (entry != null && entry.template != null) entry.template.UnRegisterPool();
        if (destroy) Destroy(SceneObject);
        else Enabled = false;
    }
}
