/*
 * Takes components through creation, enable, first-frame, disable and destroy hooks, and keeps the
 * lists that tick behaviours in between. Activation, deactivation and AwakeAndEnable all meet in
 * RefreshBehaviour, which compares ShouldRun with IsRunning and acts only on a difference. A
 * behaviour not yet started waits in pendingStarts until FlushStarts, which the frame calls before
 * its physics steps and again before Update; only then does it join the tick lists. Queued
 * destroys wait until FlushDestroys, after drawing. Exceptions from hooks are caught one by one
 * and handed to HookFailed.
 */
namespace Corral.Engine;

public sealed partial class World
{
    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        // Hooks run in their own world even when a tool or a test calls between frames.
        using var scope = MakeCurrent();
        if (nowActive)
            Activate(go);
        else
            Deactivate(go);
    }

    /// <summary>Creation hooks of every component not yet created in the active part of the subtree, then enable hooks.</summary>
    private void Activate(GameObject go)
    {
        // Hooks may add, move or destroy objects, so both passes walk a list gathered beforehand.
        var list = new List<Component>();
        CollectActive(go, list);
        foreach (var c in list)
        {
            if (c.Awoken || !c.IsAlive)
                continue;
            // Marked before the hook, so a nested activation from inside Awake does not run it
            // twice, and one that throws is not tried again.
            c.MarkAwoken();
            try
            {
                c.Awake();
            }
            catch (Exception ex)
            {
                HookFailed(c, "creation", ex);
            }
        }
        // A second pass, so the creation hooks of the gathered components come before these enable
        // hooks.
        foreach (var c in list)
        {
            if (c is Behaviour b && b.IsAlive)
                RefreshBehaviour(b);
        }
    }

    private void Deactivate(GameObject go)
    {
        var list = new List<Component>();
        // CollectActive would stop at an object just switched off and miss the behaviours still
        // running in it and below.
        CollectAll(go, list);
        foreach (var c in list)
        {
            if (c is Behaviour { IsRunning: true } b)
                RefreshBehaviour(b);
        }
    }

    /// <summary>
    /// Runs Awake without looking at the object's activity, which is left to the caller; only the
    /// enable part checks ShouldRun.
    /// </summary>
    internal void AwakeAndEnable(Component c)
    {
        using var scope = MakeCurrent();
        if (!c.Awoken)
        {
            c.MarkAwoken();
            try
            {
                c.Awake();
            }
            catch (Exception ex)
            {
                HookFailed(c, "creation", ex);
            }
        }
        if (c is Behaviour b)
            RefreshBehaviour(b);
    }

    /// <summary>Brings a behaviour's running state in line with its enabled flag and its object's activity.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        using var scope = MakeCurrent();
        bool should = b.ShouldRun;
        if (should && !b.IsRunning)
        {
            // Set before OnEnable, so a hook that disables its own behaviour finds it running and
            // goes through Shutdown.
            b.BeginRunning();
            try
            {
                b.OnEnable();
            }
            catch (Exception ex)
            {
                HookFailed(b, "enable", ex);
            }
            if (!b.IsRunning)
                return; // disabled from inside its own enable hook
            if (!b.Started)
            {
                // Keeps a behaviour from being queued again while its first start is still
                // pending.
                if (!b.StartQueued)
                {
                    b.QueueStart();
                    pendingStarts.Add(b);
                }
            }
            else
            {
                Register(b);
            }
        }
        else if (!should && b.IsRunning)
        {
            Shutdown(b);
        }
    }

    /// <summary>Takes a running behaviour out of the frame: no more ticks or routines, then its disable hook.</summary>
    private void Shutdown(Behaviour b)
    {
        // Out of the running state and the lists before OnDisable, so a throwing hook cannot leave
        // it ticking.
        b.StopRunning();
        Unregister(b);
        Routines.StopAll(b);
        try
        {
            b.OnDisable();
        }
        catch (Exception ex)
        {
            HookFailed(b, "disable", ex);
        }
    }

    private void RunDestroyHook(Component c)
    {
        try
        {
            c.OnDestroy();
        }
        catch (Exception ex)
        {
            HookFailed(c, "destroy", ex);
        }
    }

    private void Register(Behaviour b)
    {
        if (b.Hooks.Update)
            updates.Add(b);
        if (b.Hooks.FixedUpdate)
            fixedUpdates.Add(b);
        if (b.Hooks.LateUpdate)
            lateUpdates.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
    }

    /// <summary>First-frame hooks for behaviours enabled since the last flush, including any enabled by those hooks.</summary>
    private void FlushStarts()
    {
        if (pendingStarts.Count == 0)
            return;
        // Count is read again each turn, which picks up behaviours that a Start hook appends; a
        // foreach would throw.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            // Shutdown leaves entries in pendingStarts, so the behaviour is asked here whether its
            // start is still due.
            if (!b.TakeQueuedStart())
                continue;
            if (b.Hooks.Start)
            {
                try
                {
                    b.Start();
                }
                catch (Exception ex)
                {
                    HookFailed(b, "first-frame", ex);
                }
            }
            // Start may have disabled its own behaviour, which must then not be ticked.
            if (b.IsRunning)
                Register(b);
        }
        pendingStarts.Clear();
    }

    private void FlushDestroys()
    {
        // Destroy hooks may destroy more; keep going until the queue is empty.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            switch (pendingDestroys[i])
            {
                case GameObject go:
                    DestroyObjectNow(go);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }
        pendingDestroys.Clear();
    }

    private void DestroyObjectNow(GameObject go)
    {
        // An object queued twice, or after its ancestor, is already dead here.
        if (!go.IsAlive)
            return;
        using var scope = MakeCurrent();
        var list = new List<Component>();
        CollectAll(go, list);
        // The whole subtree is shut down before the first destroy hook runs.
        foreach (var c in list)
        {
            if (c is Behaviour { IsRunning: true } b)
                Shutdown(b);
        }
        foreach (var c in list)
        {
            if (c.Awoken && c.IsAlive)
                RunDestroyHook(c);
        }
        if (go.Transform.Parent is { } parent)
        {
            parent.DetachChild(go.Transform);
            // Keeps the version, so a cached world matrix stays valid: with 3 moves above and 2 of
            // its own, moves becomes 5.
            go.Transform.ClearParentRaw();
        }
        else
        {
            roots.Remove(go);
        }
        MarkSubtreeDead(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive)
            return;
        using var scope = MakeCurrent();
        if (c is Behaviour { IsRunning: true } b)
            Shutdown(b);
        if (c.Awoken)
            RunDestroyHook(c);
        // Removed only after its hooks, which can still find it on its object.
        c.GameObject.RemoveComponentInternal(c);
        c.MarkDead();
    }

    /// <summary>Components of the subtree whose objects are active in the hierarchy, parents first.</summary>
    private static void CollectActive(GameObject go, List<Component> into)
    {
        // An inactive object cuts off its whole branch. Ancestors of the starting object are not
        // checked.
        if (!go.ActiveSelf || !go.IsAlive)
            return;
        into.AddRange(go.Components);
        foreach (var child in go.Transform.Children)
            CollectActive(child.GameObject, into);
    }

    private static void CollectAll(GameObject go, List<Component> into)
    {
        into.AddRange(go.Components);
        foreach (var child in go.Transform.Children)
            CollectAll(child.GameObject, into);
    }
}

/// <summary>
/// Selects the slot field a TickList uses, so one behaviour can be in several lists at once.
/// </summary>
internal enum TickKind
{
    Update,
    Fixed,
    Late,
}

/// <summary>
/// Behaviours that override one per-frame hook, in the order they started. Removal leaves a hole that
/// is compacted after the pass, so a hook may disable anything without disturbing the iteration.
/// </summary>
internal sealed class TickList(TickKind kind)
{
    /// <summary>
    /// A behaviour at index i has i in its slot; null marks a hole.
    /// </summary>
    private readonly List<Behaviour?> items = new();
    private int holes;

    /// <summary>
    /// Returned by reference so callers can write the behaviour's own field; a negative value means
    /// it is not in this list.
    /// </summary>
    private ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case TickKind.Update: return ref b.UpdateSlot;
            case TickKind.Fixed: return ref b.FixedSlot;
            default: return ref b.LateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        // Registering twice keeps the first place, so a behaviour is not ticked twice in a pass.
        if (slot >= 0)
            return;
        slot = items.Count;
        items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0)
            return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Run(World world, Action<Behaviour> hook)
    {
        // Fixed at the start: behaviours added by a hook wait for the next pass, and Remove never
        // shortens the list.
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b is null)
                continue;
            try
            {
                hook(b);
            }
            catch (Exception ex)
            {
                world.HookFailed(b, kind switch { TickKind.Update => "per-frame", TickKind.Fixed => "physics-step", _ => "late per-frame" }, ex);
            }
        }
        if (holes > 0)
            Compact();
    }

    private void Compact()
    {
        // Closes holes in order: [A, null, C] becomes [A, C], C's slot goes from 2 to 1, and the
        // last entry is cut.
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b is null)
                continue;
            items[w] = b;
            Slot(b) = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
