using System.Globalization;
using Engine;

namespace Kq.Private
{
    /// <summary>
    /// Base of the component singletons: the component registers itself when the engine creates it and is reached
    /// through the static <c>Instance</c> of its lookup class. Subclasses start up in <see cref="OnAwake"/>, clean up in
    /// <see cref="HandleDestroyed"/> (calling the base) and react to quitting in <see cref="HandleApplicationQuit"/>.
    /// </summary>
    public abstract class ASingletonMono<T> : Component where T : ASingletonMono<T>
    {
        /// <summary>The registered component (per concrete T).</summary>
        protected static T? __instance;

        /// <summary>Set when the registered component is destroyed or the application quits; while set the getters neither look up nor create.</summary>
        protected static bool __destroying;

        static ASingletonMono() => SingletonStatics.Track(static () => { __instance = null; __destroying = false; });

        protected static string TypeName => typeof(T).Name;

        /// <summary>True makes the component's scene object survive scene loads.</summary>
        protected virtual bool KeepAlive => false;

        /// <summary>True while the registered component is alive; never looks up or creates.</summary>
        public static bool Initialized => __instance != null;

        protected abstract void OnAwake();

        protected virtual void HandleDestroyed()
        {
            if (!ReferenceEquals(__instance, this)) return;
            __instance = null;
            __destroying = true;
            Logs.Log("[SingletonMono][" + TypeName + "] Destroyed.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
        }

        protected virtual void HandleApplicationQuit() => __destroying = true;

        public virtual void Preload() { }

        /// <summary>Destroys the component's scene object at the end of the frame.</summary>
        public void Dispose() => Destroy(SceneObject);

        // The creation step runs before any other callback of the component.
        protected sealed override void OnCreated()
        {
            if (__instance == null) __instance = (T)this;
            else if (!ReferenceEquals(__instance, this))
            {
                Logs.Log("[SingletonMono][" + TypeName + "] Initialized multiple times", Logs.Settings.CoreLogEnable, Logs.Color.Red);
                DestroyImmediate(SceneObject);
                return;
            }
            if (KeepAlive) SceneObject.KeepAcrossLoads();
            Logs.Log(string.Format(CultureInfo.InvariantCulture, "[SingletonMono][{0}] Initialized. KeepAlive={1}", TypeName, KeepAlive), Logs.Settings.CoreLogEnable, Logs.Color.Green);
            OnAwake();
        }

        protected sealed override void OnDestroyed() => HandleDestroyed();

        protected sealed override void OnApplicationQuit() => HandleApplicationQuit();

        /// <summary>Whether code runs where scene objects may be made: on the main thread of a running engine.</summary>
        protected static bool OnMainThread => Runtime.Current is { IsMainThread: true };
    }

    /// <summary>Resets the singletons' statics when a new engine run starts, so a run never sees the last one's state.</summary>
    internal static class SingletonStatics
    {
        private static readonly List<Action> resets = new();

        public static void Track(Action reset)
        {
            lock (resets) resets.Add(reset);
        }

        internal static void ResetAll()
        {
            Action[] all;
            lock (resets) all = resets.ToArray();
            foreach (var reset in all) reset();
        }
    }
}

namespace Kq
{
    using Kq.Private;

    /// <summary>A scene manager bound to the one component placed in a loaded scene; lives as long as its scene.</summary>
    public class SingletonBind<T> : ASingletonMono<T> where T : SingletonBind<T>
    {
        /// <summary>The registered component, else the first active one in the loaded scenes, else null with a forced error.</summary>
        public static T? Instance
        {
            get
            {
                if (__instance != null || __destroying) return __instance;
                __instance = SceneManager.FindFirst<T>();
                if (__instance == null)
                    Logs.LogError("[SingletonMono][" + TypeName + "] must be added to scene before run! Instance=null", true);
                return __instance;
            }
        }

        protected override void OnAwake() { }
    }

    /// <summary>A <see cref="SingletonBind{T}"/> that survives scene loads.</summary>
    public class SingletonBindAlive<T> : SingletonBind<T> where T : SingletonBind<T>
    {
        protected override bool KeepAlive => true;
    }

    /// <summary>A component singleton that makes its own scene object, named after T, when none is found.</summary>
    public class SingletonFree<T> : ASingletonMono<T> where T : SingletonFree<T>
    {
        public static T? Instance
        {
            get
            {
                if (__instance != null || __destroying) return __instance;
                if (!OnMainThread)
                {
                    // Scene objects belong to the main thread; making one here would corrupt the scene lists.
                    Logs.LogError("[SingletonMono][" + TypeName + "] can only be created on the main thread! Instance=null", true);
                    return null;
                }
                __instance = SceneManager.FindFirst<T>();
                if (__instance == null)
                {
                    var obj = new SceneObject(TypeName);
                    __instance = (T)obj.AddComponent(typeof(T));
                }
                return __instance;
            }
        }

        protected override void OnAwake() { }
    }

    /// <summary>A <see cref="SingletonFree{T}"/> that survives scene loads.</summary>
    public class SingletonFreeAlive<T> : SingletonFree<T> where T : SingletonFree<T>
    {
        protected override bool KeepAlive => true;
    }

    /// <summary>A component singleton made from the object template at "Prefabs/{T}/{T}" in the resources.</summary>
    public class SingletonResourcesTemplate<T> : ASingletonMono<T> where T : SingletonResourcesTemplate<T>
    {
        public static string ResourcePath => string.Format(CultureInfo.InvariantCulture, "Prefabs/{0}/{1}", TypeName, TypeName);

        public static T? Instance
        {
            get
            {
                if (__instance != null || __destroying) return __instance;
                string path = ResourcePath;
                var template = Resources.Load<Template>(path);
                if (template == null)
                {
                    Logs.LogError("[SingletonMono][" + TypeName + "] Wrong resources path: " + path + "!", true);
                    return __instance;
                }
                var copy = template.Instantiate();
                __instance = copy.GetComponent<T>();
                if (__instance == null)
                    Logs.LogError("[SingletonMono][" + TypeName + "] Component not found in object: " + path + "!", true);
                return __instance;
            }
        }

        protected override void OnAwake() { }
    }

    /// <summary>A <see cref="SingletonResourcesTemplate{T}"/> that survives scene loads.</summary>
    public class SingletonResourcesTemplateAlive<T> : SingletonResourcesTemplate<T> where T : SingletonResourcesTemplate<T>
    {
        protected override bool KeepAlive => true;
    }
}
