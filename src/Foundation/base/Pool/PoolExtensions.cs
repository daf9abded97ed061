/*
 * Gives templates and their copies pooling methods that hold no state of their own and forward to
 * the single PoolManager. The manager keeps a list of parked copies per template and a record of
 * which template each tracked copy came from. A typical cycle is an optional RegisterPool on the
 * template, Spawn on the template, Recycle on the returned copy, and UnRegisterPool on the
 * template at the end. The component versions work on the whole scene object that carries the
 * component, and their Spawn returns the matching component of the copy.
 */
using System.Numerics;
using Engine;

namespace Kq;

/// <summary>
/// Shortcuts to <see cref="PoolManager"/> (made on first use). Missing arguments: parent null (scene root),
/// position zero, scale one, rotation identity. The trailing flag asks the pool to track copies of an unregistered template.
/// </summary>
public static class PoolExtensions
{
    /// <summary>
    /// The getter finds or creates the manager on demand, but yields null once the manager has been
    /// destroyed, or off the main thread while none exists. The null-forgiving mark only quiets the
    /// compiler, so a shortcut called then throws.
    /// </summary>
    private static PoolManager Pool => PoolManager.Instance!;

    /// <summary>
    /// True for a template with a pool, for a tracked copy, and for any object with an IPoolable
    /// component even if nothing was registered. Null logs an error and gives false.
    /// </summary>
    public static bool IsRegistered(this SceneObject? obj) => Pool.IsRegistered(obj);
    /// <summary>
    /// Asks whether the template has a list, not whether a copy is waiting: it is true after
    /// registering with size 0, and stays true after UnRegisterPool, which only empties the list.
    /// </summary>
    public static bool HasPooled(this SceneObject? obj) => Pool.HasPooled(obj);
    /// <summary>
    /// Expects a copy, not a template, because handed-out objects are keyed by the copy. It turns
    /// false once the copy is recycled.
    /// </summary>
    public static bool HasSpawned(this SceneObject? obj) => Pool.HasSpawned(obj);

    /// <summary>
    /// Size 0 makes no copies, but the empty list is enough for later spawns to be tracked and
    /// their recycled copies parked.
    /// </summary>
    public static void RegisterPool(this SceneObject? template) => Pool.RegisterPool(template, 0);
    /// <summary>
    /// The size is a target for parked copies, not an amount to add: with 3 parked, asking for 5
    /// makes 2 and asking for 2 makes none. Copies currently handed out are not counted.
    /// </summary>
    public static void RegisterPool(this SceneObject? template, int initialPoolSize) => Pool.RegisterPool(template, initialPoolSize);
    /// <summary>
    /// The null check comes before SceneObject is read, so a null component becomes a null
    /// template, which the manager ignores silently.
    /// </summary>
    public static void RegisterPool<T>(this T? template) where T : Component => Pool.RegisterPool(template == null ? null : template.SceneObject, 0);
    public static void RegisterPool<T>(this T? template, int initialPoolSize) where T : Component => Pool.RegisterPool(template == null ? null : template.SceneObject, initialPoolSize);

    /// <summary>
    /// Recycles the handed-out copies first and then destroys the parked ones, so with 2 out and 3
    /// parked all 5 go, and the 2 still get their recycle callback.
    /// </summary>
    public static void UnRegisterPool(this SceneObject? template) => Pool.UnRegisterPool(template);
    public static void UnRegisterPool<T>(this T? template) where T : Component => Pool.UnRegisterPool(template);

    /// <summary>
    /// Call this on the copy. A tracked copy joins the back of its template's list and an already
    /// parked one is left alone, but an untracked object is destroyed.
    /// </summary>
    public static void Recycle(this SceneObject? obj) => Pool.Recycle(obj);
    public static void Recycle<T>(this T? obj) where T : Component => Pool.Recycle(obj);
    /// <summary>
    /// Call this on the template. Only tracked copies recorded against that same reference are
    /// taken back, so null matches nothing.
    /// </summary>
    public static void RecycleAll(this SceneObject? template) => Pool.RecycleAll(template);
    public static void RecycleAll<T>(this T? template) where T : Component => Pool.RecycleAll(template);

    /// <summary>
    /// With the flag false, the copy is still tracked if the template already has a pool or carries
    /// an IPoolable; otherwise Recycle will destroy it. Placement is rewritten on reused copies
    /// too, while any other state is left for OnSpawnCallback to reset.
    /// </summary>
    public static SceneObject? Spawn(this SceneObject? template, Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation, bool createPoolIfNeed) => Pool.Spawn(template, parent, position, scale, rotation, createPoolIfNeed);
    public static SceneObject? Spawn(this SceneObject? template, Transform? parent, Vector3 position, Vector3 scale, bool createPoolIfNeed) => Pool.Spawn(template, parent, position, scale, Quaternion.Identity, createPoolIfNeed);
    public static SceneObject? Spawn(this SceneObject? template, Transform? parent, Vector3 position, bool createPoolIfNeed) => Pool.Spawn(template, parent, position, Vector3.One, Quaternion.Identity, createPoolIfNeed);
    /// <summary>
    /// The defaults replace the template's own placement: one scaled to 2 comes out at scale 1.
    /// </summary>
    public static SceneObject? Spawn(this SceneObject? template, Transform? parent, bool createPoolIfNeed) => Pool.Spawn(template, parent, Vector3.Zero, Vector3.One, Quaternion.Identity, createPoolIfNeed);
    public static SceneObject? Spawn(this SceneObject? template, bool createPoolIfNeed) => Pool.Spawn(template, null, Vector3.Zero, Vector3.One, Quaternion.Identity, createPoolIfNeed);
    public static SceneObject? Spawn(this SceneObject? template, Transform? parent, Vector3 position, Quaternion rotation, bool createPoolIfNeed) => Pool.Spawn(template, parent, position, Vector3.One, rotation, createPoolIfNeed);
    public static SceneObject? Spawn(this SceneObject? template, Transform? parent, Quaternion rotation, bool createPoolIfNeed) => Pool.Spawn(template, parent, Vector3.Zero, Vector3.One, rotation, createPoolIfNeed);
    public static SceneObject? Spawn(this SceneObject? template, Vector3 position, Vector3 scale, Quaternion rotation, bool createPoolIfNeed) => Pool.Spawn(template, null, position, scale, rotation, createPoolIfNeed);
    /// <summary>
    /// Both vectors have the same type, so position must come first; swapped arguments still
    /// compile.
    /// </summary>
    public static SceneObject? Spawn(this SceneObject? template, Vector3 position, Vector3 scale, bool createPoolIfNeed) => Pool.Spawn(template, null, position, scale, Quaternion.Identity, createPoolIfNeed);
    public static SceneObject? Spawn(this SceneObject? template, Vector3 position, Quaternion rotation, bool createPoolIfNeed) => Pool.Spawn(template, null, position, Vector3.One, rotation, createPoolIfNeed);
    public static SceneObject? Spawn(this SceneObject? template, Vector3 position, bool createPoolIfNeed) => Pool.Spawn(template, null, position, Vector3.One, Quaternion.Identity, createPoolIfNeed);
    public static SceneObject? Spawn(this SceneObject? template, Quaternion rotation, bool createPoolIfNeed) => Pool.Spawn(template, null, Vector3.Zero, Vector3.One, rotation, createPoolIfNeed);

    /// <summary>
    /// Returns null, with an error logged, when the component or its scene object is null.
    /// </summary>
    public static T? Spawn<T>(this T? template, Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, parent, position, scale, rotation, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Transform? parent, Vector3 position, Vector3 scale, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, parent, position, scale, Quaternion.Identity, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Transform? parent, Vector3 position, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, parent, position, Vector3.One, Quaternion.Identity, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Transform? parent, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, parent, Vector3.Zero, Vector3.One, Quaternion.Identity, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, null, Vector3.Zero, Vector3.One, Quaternion.Identity, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Transform? parent, Vector3 position, Quaternion rotation, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, parent, position, Vector3.One, rotation, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Transform? parent, Quaternion rotation, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, parent, Vector3.Zero, Vector3.One, rotation, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Vector3 position, Vector3 scale, Quaternion rotation, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, null, position, scale, rotation, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Vector3 position, Vector3 scale, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, null, position, scale, Quaternion.Identity, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Vector3 position, Quaternion rotation, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, null, position, Vector3.One, rotation, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Vector3 position, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, null, position, Vector3.One, Quaternion.Identity, createPoolIfNeed);
    public static T? Spawn<T>(this T? template, Quaternion rotation, bool createPoolIfNeed) where T : Component => Pool.Spawn(template, null, Vector3.Zero, Vector3.One, rotation, createPoolIfNeed);

    /// <summary>
    /// Without the flag the manager assumes true, so the first spawn registers a pool and Recycle
    /// parks the copy for reuse instead of destroying it. The forms below share this.
    /// </summary>
    public static T? Spawn<T>(this T? template, Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation) where T : Component => Pool.Spawn(template, parent, position, scale, rotation);
    public static T? Spawn<T>(this T? template, Transform? parent, Vector3 position, Vector3 scale) where T : Component => Pool.Spawn(template, parent, position, scale, Quaternion.Identity);
    public static T? Spawn<T>(this T? template, Transform? parent, Vector3 position) where T : Component => Pool.Spawn(template, parent, position, Vector3.One, Quaternion.Identity);
    public static T? Spawn<T>(this T? template, Transform? parent) where T : Component => Pool.Spawn(template, parent, Vector3.Zero, Vector3.One, Quaternion.Identity);
    public static T? Spawn<T>(this T? template) where T : Component => Pool.Spawn(template, null, Vector3.Zero, Vector3.One, Quaternion.Identity);
    public static T? Spawn<T>(this T? template, Transform? parent, Vector3 position, Quaternion rotation) where T : Component => Pool.Spawn(template, parent, position, Vector3.One, rotation);
    public static T? Spawn<T>(this T? template, Transform? parent, Quaternion rotation) where T : Component => Pool.Spawn(template, parent, Vector3.Zero, Vector3.One, rotation);
    public static T? Spawn<T>(this T? template, Vector3 position, Vector3 scale, Quaternion rotation) where T : Component => Pool.Spawn(template, null, position, scale, rotation);
    public static T? Spawn<T>(this T? template, Vector3 position, Vector3 scale) where T : Component => Pool.Spawn(template, null, position, scale, Quaternion.Identity);
    public static T? Spawn<T>(this T? template, Vector3 position, Quaternion rotation) where T : Component => Pool.Spawn(template, null, position, Vector3.One, rotation);
    public static T? Spawn<T>(this T? template, Vector3 position) where T : Component => Pool.Spawn(template, null, position, Vector3.One, Quaternion.Identity);
    public static T? Spawn<T>(this T? template, Quaternion rotation) where T : Component => Pool.Spawn(template, null, Vector3.Zero, Vector3.One, rotation);
}
