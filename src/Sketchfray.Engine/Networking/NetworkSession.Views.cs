using System.Numerics;
using System.Reflection;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

public sealed partial class NetworkSession
{
    // ---- views ---------------------------------------------------------------------------------------------

    /// <summary>The live view with that id, or null.</summary>
    public NetworkView? GetView(int viewId) =>
        _views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    public int ViewCount => _views.Count;

    internal void ReregisterView(NetworkView view, int oldId)
    {
        if (oldId != 0) Forget(view, oldId);
        var id = view.ViewID;
        if (id == 0)
        {
            _viewList.Remove(view);
            return;
        }
        if (_views.TryGetValue(id, out var other) && !ReferenceEquals(other, view) && !other.IsDestroyed)
        {
            // A scene copy of an object that survived the load (its guard destroys the copy): the survivor keeps
            // the id, and the copy stands in only if the survivor goes.
            Log.Info($"View id {id} of {view.gameObject.name} is already used by {other.gameObject.name}, which keeps it");
            _shadowViews[id] = view;
        }
        else _views[id] = view;
        if (!_viewList.Contains(view)) _viewList.Add(view);
        if (id >= NetworkView.MaxViewsPerActor && view._ownerActorNr == 0) view._ownerActorNr = id / NetworkView.MaxViewsPerActor;
    }

    readonly Dictionary<int, NetworkView> _shadowViews = [];

    internal void UnregisterView(NetworkView view)
    {
        _viewList.Remove(view);
        if (view.ViewID == 0) return;
        Forget(view, view.ViewID);
        // A networked object of ours that goes by a scene load or a plain Destroy goes for the whole room too,
        // or later joiners would still be handed it and its buffered calls.
        if (_instantiated.Remove(view.ViewID) && InRoom && _link != null && (view.IsMine || view.CreatorActorNr == LocalPlayer.ActorNumber))
            _link.Destroy(view.ViewID);
    }

    void Forget(NetworkView view, int id)
    {
        if (_shadowViews.TryGetValue(id, out var shadow) && ReferenceEquals(shadow, view))
        {
            _shadowViews.Remove(id);
            return;
        }
        if (!_views.TryGetValue(id, out var registered) || !ReferenceEquals(registered, view)) return;
        _views.Remove(id);
        if (_shadowViews.Remove(id, out var standIn) && !standIn.IsDestroyed && !standIn._destroyPending) _views[id] = standIn;
    }

    /// <summary>A view id for an object the local player creates: actor number × 1000 + n, unused in this world.</summary>
    public int AllocateViewID()
    {
        var actor = InRoom ? LocalPlayer.ActorNumber : 0;
        if (actor <= 0)
        {
            Log.Error("AllocateViewID needs a room: view ids are numbered by actor");
            return 0;
        }
        for (var tries = 1; tries < NetworkView.MaxViewsPerActor; tries++)
        {
            _lastViewNumber = _lastViewNumber % (NetworkView.MaxViewsPerActor - 1) + 1;
            var id = actor * NetworkView.MaxViewsPerActor + _lastViewNumber;
            if (GetView(id) is null) return id;
        }
        Log.Error($"Actor {actor} has no free view id left ({NetworkView.MaxViewsPerActor - 1} in use)");
        return 0;
    }

    // ---- remote calls --------------------------------------------------------------------------------------

    internal void SendRpc(NetworkView view, string method, RpcTarget target, Player? player, object?[] args)
    {
        if (view.ViewID == 0)
        {
            Log.Error($"RPC {method} on {view.gameObject.name}, which has no view id");
            return;
        }
        if (!InRoom || _link is null)
        {
            Log.Error($"RPC {method} on view {view.ViewID} outside a room");
            return;
        }
        if (!_link.CanCarry(args, out var problem))
        {
            // Checked before the local part runs, so no client runs a call the others never get.
            Log.Error($"RPC {method} on view {view.ViewID} not sent: {problem}");
            return;
        }
        var info = new NetMessageInfo(LocalPlayer, Time, view);
        if (player != null)
        {
            if (player.IsLocal) Invoke(view, method, args, info);
            else if (CurrentRoom!.GetPlayer(player.ActorNumber) is null) Log.Error($"RPC {method}: {player} is not in this room");
            else _link.SendRpcTo(view.ViewID, method, args, player.ActorNumber);
            return;
        }
        if (target == RpcTarget.MasterClient && IsMasterClient)
        {
            Invoke(view, method, args, info);
            return;
        }
        // Sent before the local run, so a call the method makes in turn reaches the others after this one.
        _link.SendRpc(view.ViewID, method, args, target);
        if (target is RpcTarget.All or RpcTarget.AllBuffered) Invoke(view, method, args, info);
    }

    internal void HandleRpc(int viewId, string method, object?[] args, int senderActor, double sentTime)
    {
        if (_holdForScene) { Defer(viewId, method, args, senderActor, sentTime); return; }
        var view = GetView(viewId);
        if (view is null)
        {
            Log.Info($"RPC {method} for view {viewId}, which does not exist here, dropped");
            return;
        }
        var sender = CurrentRoom?.GetPlayer(senderActor);
        Invoke(view, method, args, new NetMessageInfo(sender, sentTime, view), senderActor);
    }

    void Defer(int viewId, string method, object?[] args, int senderActor, double sentTime) =>
        _deferred.Add(() => HandleRpc(viewId, method, args, senderActor, sentTime));

    /// <summary>
    /// In a room, a call runs only on the components whose method allows its caller: the service's stamp
    /// (<paramref name="remoteSender"/>) for another client's call, the local player for its own.
    /// </summary>
    internal void Invoke(NetworkView view, string method, object?[] args, NetMessageInfo info, int? remoteSender = null)
    {
        int? caller = remoteSender ?? (InRoom ? LocalPlayer.ActorNumber : null);
        var comps = view.gameObject.components;
        var found = 0;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var m = RpcMethods.Find(c.GetType(), method);
            if (m is null) continue;
            found++;
            if (caller is { } actor && !MayCall(view, m.Who, actor))
            {
                LogRefused(view, m, info.Sender, actor);
                continue;
            }
            if (!RpcArguments.TryBind(m, args, info, GetPlayer, out var bound, out var reason))
            {
                Log.Error($"RPC {method} on view {view.ViewID} {info} rejected: {reason}");
                continue;
            }
            try { m.Method.Invoke(c, bound); }
            catch (TargetInvocationException e) { Log.Error($"RPC {method} on {c} failed: {e.InnerException ?? e}"); }
            catch (Exception e) { Log.Error($"RPC {method} on {c} failed: {e}"); }
        }
        if (found == 0) Log.Error($"RPC {method} on view {view.ViewID} ({view.gameObject.name}) {info}: no component has an [Rpc] method of that name");
    }

    // ---- streams -------------------------------------------------------------------------------------------

    internal void HandleStream(int viewId, object?[] values, int senderActor, double sentTime)
    {
        if (_holdForScene) return; // streams are superseded by the next tick; nothing to keep
        var view = GetView(viewId);
        if (view is null) return; // unreliable and frequent: an update for an object not yet here is simply stale
        if (view.IsMine) return;
        if (!Controls(view, senderActor))
        {
            // Only whoever controls the view writes it; one line per view, as the updates come every tick.
            if (_foreignStreams.Add((viewId, senderActor)))
                Log.Warning($"Stream of view {viewId} ({view.gameObject.name}) from {CurrentRoom?.GetPlayer(senderActor)?.ToString() ?? $"actor {senderActor}"} ignored: only the view's owner writes it");
            return;
        }
        var observed = view.Observed;
        var info = new NetMessageInfo(CurrentRoom?.GetPlayer(senderActor), sentTime, view);
        _readStream.Quiet = true;
        _readStream.BeginRead(values, values.Length);
        for (var i = 0; i < observed.Count; i++)
        {
            if (observed[i] is not IOnSerialize s || observed[i].IsDestroyed) continue;
            try { s.OnSerialize(_readStream, info); }
            catch (Exception e) { Log.Error($"{observed[i]} OnSerialize (reading) failed: {e}"); }
        }
        // Every tick would repeat the same complaint: one line per view is enough to find the mismatch.
        if ((_readStream.Overruns > 0 || _readStream.Mismatches > 0) && _badStreams.Add(viewId))
            Log.Error($"Stream of view {viewId} ({view.gameObject.name}) from {info.Sender?.ToString() ?? $"actor {senderActor}"} does not match its readers: " +
                $"{values.Length} values, {_readStream.Overruns} read past the end, {_readStream.Mismatches} of the wrong type");
    }

    readonly HashSet<int> _badStreams = [];
    readonly HashSet<(int View, int Sender)> _foreignStreams = [];

    // ---- networked objects ---------------------------------------------------------------------------------

    /// <summary>
    /// Builds a template on every client of the room with the same view ids, owned by the local player; null
    /// with a log line outside a room or for an unknown template.
    /// </summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, object?[]? data = null)
    {
        if (!InRoom || _link is null)
        {
            Log.Error($"Networked Instantiate of {template} outside a room");
            return null;
        }
        var t = _world.Templates.Get(template);
        if (t is null)
        {
            Log.Error($"Networked Instantiate: no template named '{template}'");
            return null;
        }
        if (data != null && !_link.CanCarry(data, out var problem))
        {
            Log.Error($"Networked Instantiate of {template}: {problem}");
            return null;
        }
        int[]? ids = null;
        var go = Build(t, position, rotation, data, views =>
        {
            ids = new int[views.Length];
            for (var i = 0; i < views.Length; i++)
            {
                ids[i] = AllocateViewID();
                views[i]._ownerActorNr = LocalPlayer.ActorNumber;
                views[i].ViewID = ids[i];
            }
        });
        if (go is null || ids is null) return null;
        if (go.GetComponent<NetworkView>() is null)
        {
            Log.Error($"Template {template} is not a networked template: its root object has no NetworkView");
            using (_world.Enter()) EngineObject.DestroyImmediate(go);
            return null;
        }
        _instantiated[ids[0]] = go;
        _link.Instantiate(template, ids, position, rotation, data);
        return go;
    }

    GameObject? Build(Template t, Vector3 position, Quaternion rotation, object?[]? data, Action<NetworkView[]> assign)
    {
        using var _ = _world.Enter();
        // Awake runs after the ids are set, so it already sees IsMine and the owner.
        _world.BeginBuild();
        try
        {
            var go = _world.Templates.Instantiate(t, position, rotation, null);
            var views = go.GetComponentsInChildren<NetworkView>(includeInactive: true);
            foreach (var v in views) v.InstantiationData = data;
            assign(views);
            return go;
        }
        catch (Exception e)
        {
            Log.Error($"Building networked template {t.Name} failed: {e}");
            return null;
        }
        finally { _world.EndBuild(); }
    }

    internal void HandleInstantiate(string template, int[] viewIds, Vector3 position, Quaternion rotation, int ownerActor, object?[]? data)
    {
        if (Held(() => HandleInstantiate(template, viewIds, position, rotation, ownerActor, data))) return;
        if (viewIds.Length == 0) return;
        if (GetView(viewIds[0]) != null) return; // already here (our own, or a repeat)
        var t = _world.Templates.Get(template);
        if (t is null)
        {
            Log.Error($"The room instantiated '{template}', which this client has no template for");
            return;
        }
        var go = Build(t, position, rotation, data, views =>
        {
            if (views.Length != viewIds.Length)
                Log.Error($"Template {template} has {views.Length} views here but {viewIds.Length} at its creator");
            for (var i = 0; i < views.Length && i < viewIds.Length; i++)
            {
                views[i]._ownerActorNr = ownerActor;
                views[i].ViewID = viewIds[i];
            }
        });
        if (go is null) return;
        if (go.GetComponent<NetworkView>() is not { } root || root.ViewID != viewIds[0])
        {
            // Only networked templates may be made by others: one whose root has no view is not one.
            Log.Error($"The room instantiated '{template}', which is not a networked template here; removed");
            using (_world.Enter()) EngineObject.DestroyImmediate(go);
            return;
        }
        _instantiated[viewIds[0]] = go;
    }

    /// <summary>Destroys a networked object on every client (its owner or the master client may).</summary>
    public void Destroy(GameObject obj)
    {
        if (obj is null) return;
        var view = obj.GetComponent<NetworkView>();
        if (view is null || view.ViewID == 0)
        {
            Log.Error($"Network.Destroy({obj.name}): not a networked object");
            return;
        }
        if (InRoom && !view.IsMine && !IsMasterClient)
        {
            Log.Error($"Network.Destroy({obj.name}): only its owner or the master client may destroy it");
            return;
        }
        if (InRoom) _link?.Destroy(view.ViewID);
        _instantiated.Remove(view.ViewID);
        UnregisterTree(obj);
        EngineObject.Destroy(obj);
    }

    void UnregisterTree(GameObject obj)
    {
        // Gone for the network at once, though the object itself goes at the end of the frame.
        foreach (var v in obj.GetComponentsInChildren<NetworkView>(includeInactive: true)) UnregisterView(v);
    }

    internal void HandleDestroy(int viewId)
    {
        if (Held(() => HandleDestroy(viewId))) return;
        var view = GetView(viewId);
        _instantiated.Remove(viewId);
        if (view is null) return;
        var go = view.gameObject;
        UnregisterTree(go);
        using var _ = _world.Enter();
        EngineObject.Destroy(go);
    }

    internal void TransferOwnership(NetworkView view, Player newOwner)
    {
        if (newOwner is null) return;
        TransferOwnership(view, newOwner.ActorNumber);
    }

    /// <summary>Hands a view to another player at once here and for everyone (its controller or the master only).</summary>
    internal void TransferOwnership(NetworkView view, int actor)
    {
        if (!InRoom || _link is null)
        {
            Log.Error($"TransferOwnership of view {view.ViewID} outside a room");
            return;
        }
        if (CurrentRoom!.GetPlayer(actor) is null)
        {
            Log.Error($"TransferOwnership of view {view.ViewID}: actor {actor} is not in the room");
            return;
        }
        if (!view.IsMine && !IsMasterClient)
        {
            Log.Error($"TransferOwnership of view {view.ViewID}: only its owner or the master client may hand it on; use RequestOwnership");
            return;
        }
        if (view.OwnerActorNr == actor) return;
        view._ownerActorNr = actor;
        _link.TransferOwnership(view.ViewID, actor);
    }

    /// <summary>Asks the owner for the view; it changes hands when the owner agrees (see <see cref="NetworkView.OwnershipTransfer"/>).</summary>
    internal void RequestOwnership(NetworkView view)
    {
        if (!InRoom || _link is null)
        {
            Log.Error($"RequestOwnership of view {view.ViewID} outside a room");
            return;
        }
        if (view.OwnerActorNr == LocalPlayer.ActorNumber) return;
        if (_link.IsOffline) { view._ownerActorNr = LocalPlayer.ActorNumber; return; }
        _link.RequestOwnership(view.ViewID);
    }

    internal void HandleOwnershipRequest(int viewId, int requester)
    {
        if (Held(() => HandleOwnershipRequest(viewId, requester))) return;
        if (GetView(viewId) is not { } view || !view.IsMine) return;
        if (view.OwnershipTransfer == OwnershipOption.Fixed)
        {
            Log.Info($"Ownership of view {viewId} asked for by actor {requester}: refused, its ownership is fixed");
            return;
        }
        TransferOwnership(view, requester);
    }

    internal void HandleOwnership(int viewId, int actor)
    {
        if (Held(() => HandleOwnership(viewId, actor))) return;
        if (GetView(viewId) is { } view) view._ownerActorNr = actor;
    }
}
