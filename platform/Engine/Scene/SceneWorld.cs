/*
 * Holds one player's root objects and runs their components' per-frame calls from flat lists
 * instead of walking the tree each time. Changes to the tree only call MarkDirty; the next
 * RunUpdate or RunLateUpdate then has Rebuild refill both lists through Collect. A component
 * enters them once it is active, enabled and past its first-frame call, which RunFirstFrameCalls
 * makes from a separate queue.
 */
using System.Collections.Concurrent;

namespace Engine;

/// <summary>The scene of one player: its root objects and the per-frame call lists kept in tree order.</summary>
internal sealed class SceneWorld
{
    /// <summary>
    /// Depends on the type alone, so all worlds share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> s_overrides = new();

    internal readonly List<SceneObject> Roots = new();
    internal readonly List<Component> FirstFrameQueue = new();
    internal readonly RoutineScheduler Routines;
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private bool _dirty = true;

    public SceneWorld(EnginePlayer player)
    {
        Player = player;
        Routines = new RoutineScheduler(player);
    }

    /// <summary>The player whose scene this is.</summary>
    internal readonly EnginePlayer Player;

    /// <summary>The scene of the calling code's player, for what has nothing else to belong to (a new root object, a find by name).</summary>
    internal static SceneWorld Current => EnginePlayer.RequireCurrent().World;

    internal void MarkDirty() => _dirty = true;

    internal void RunFirstFrameCalls()
    {
        // The count is fixed up front: if three are queued and one of them queues a fourth, three
        // run and the fourth waits for the next call.
        int count = FirstFrameQueue.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++) FirstFrameQueue[i].RunFirstFrame();
        FirstFrameQueue.RemoveRange(0, count);
    }

    internal void RunUpdate()
    {
        if (_dirty) Rebuild();
        // The span views the list's own storage, so _update must not change size during the loop;
        // tree changes made by OnUpdate merely set _dirty.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_update);
        int i = 0;
        while (i < span.Length)
        {
            // The try surrounds the whole loop and i lives outside it: if item 2 of 5 throws, it
            // is reported and the loop resumes at 3.
            try
            {
                for (; i < span.Length; i++)
                {
                    var c = span[i];
                    // Checked again because an earlier call in this pass may have disabled the
                    // component.
                    if (c.IsActiveAndEnabled) c.InvokeUpdate();
                }
            }
            catch (Exception e)
            {
                Report(span[i], e);
                i++;
            }
        }
    }

    internal void RunLateUpdate()
    {
        // Picks up changes made during RunUpdate, in the same frame.
        if (_dirty) Rebuild();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_late);
        int i = 0;
        while (i < span.Length)
        {
            try
            {
                for (; i < span.Length; i++)
                {
                    var c = span[i];
                    if (c.IsActiveAndEnabled) c.InvokeLateUpdate();
                }
            }
            catch (Exception e)
            {
                Report(span[i], e);
                // Without this step the failing component would be called again forever.
                i++;
            }
        }
    }

    private static void Report(Component c, Exception e) =>
        c.Player.Log.Error($"{c.GetType().Name} on \"{c.Owner.Name}\" failed: {e}", c);

    private void Rebuild()
    {
        _dirty = false;
        _update.Clear();
        _late.Clear();
        for (int i = 0; i < Roots.Count; i++) Collect(Roots[i]);
    }

    private void Collect(SceneObject node)
    {
        // A hidden node ends the walk for its whole subtree.
        if (!node.IsShownInTree) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || !c.FirstFrameDone) continue;
            var (update, late) = s_overrides.GetOrAdd(c.GetType(), static t =>
                (Component.Overrides(t, "OnUpdate"), Component.Overrides(t, "OnLateUpdate")));
            if (update) _update.Add(c);
            if (late) _late.Add(c);
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Destroys every object (the player is shutting down).</summary>
    internal void DestroyAll()
    {
        // Destroy removes the root from the list, hence the backward walk; the bounds check covers
        // destroy handlers that remove further roots.
        for (int i = Roots.Count - 1; i >= 0; i--)
            if (i < Roots.Count) Roots[i].Destroy();
    }
}
