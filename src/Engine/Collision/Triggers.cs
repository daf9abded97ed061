namespace Engine.Collision;

/// <summary>
/// Told when a collider starts or stops overlapping a trigger. Implemented by components on the collider's object
/// or on the object of the body that owns it.
/// </summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(BoxCollider other);
    void OnTriggerExit(BoxCollider other) { }
}

/// <summary>
/// After each fixed step, finds which colliders overlap which triggers (by their world bounds) and reports the
/// starts and ends of overlaps. A pair counts only when one side belongs to a body, and never within one body.
/// Colliders that are switched off or destroyed leave their pairs without an exit call.
/// </summary>
internal sealed class TriggerSystem : IFrameSystem
{
    private HashSet<(BoxCollider trigger, BoxCollider other)> now = new(), before = new();
    private readonly List<BoxCollider> triggers = new();
    private readonly List<(BoxCollider trigger, BoxCollider other, bool enter)> events = new();

    // Left over from an earlier runtime in the same process.
    public TriggerSystem() => BoxCollider.all.Clear();

    public void Run()
    {
        triggers.Clear();
        foreach (var c in BoxCollider.all) if (c.IsTrigger && c.IsActiveAndEnabled) triggers.Add(c);
        (now, before) = (before, now);
        now.Clear();
        if (triggers.Count > 0)
        {
            foreach (var t in triggers)
            {
                var tb = t.Bounds;
                var tBody = t.AttachedRigidbody;
                foreach (var c in BoxCollider.all)
                {
                    if (ReferenceEquals(c, t) || !c.IsActiveAndEnabled) continue;
                    var cBody = c.AttachedRigidbody;
                    if (tBody == null && cBody == null) continue;
                    if (tBody != null && ReferenceEquals(tBody, cBody)) continue;
                    if (c.IsTrigger && c.InstanceId < t.InstanceId) continue; // two triggers pair once
                    if (tb.Intersects(c.Bounds)) now.Add((t, c));
                }
            }
        }
        events.Clear();
        foreach (var p in now) if (!before.Contains(p)) events.Add((p.trigger, p.other, true));
        foreach (var p in before)
            if (!now.Contains(p) && p.trigger.IsActiveAndEnabled && p.other.IsActiveAndEnabled) events.Add((p.trigger, p.other, false));
        foreach (var (t, o, enter) in events)
        {
            Notify(t, o, enter);
            Notify(o, t, enter);
        }
    }

    private static void Notify(BoxCollider self, BoxCollider other, bool enter)
    {
        Send(self.SceneObject, other, enter);
        var body = self.AttachedRigidbody;
        if (body != null && !ReferenceEquals(body.SceneObject, self.SceneObject)) Send(body.SceneObject, other, enter);
    }

    private static void Send(SceneObject so, BoxCollider other, bool enter)
    {
        var list = so.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ITriggerReceiver r || !list[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) r.OnTriggerEnter(other);
                else r.OnTriggerExit(other);
            }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
