// PhysicsScene, triggers: the pairs the broad-phase filter found overlapping this step are compared
// with last step's, giving enter, stay and exit, dispatched after the step in pair order (stable ids,
// so runs repeat). The filter hears only pairs with an awake side (what Jitter keeps of other pairs
// differs from one process to the next). A pair it stops hearing (both bodies asleep) is tested
// exactly before it may exit: a sleeping ragdoll inside a volume stays inside. A pair whose
// collider went away (disabled, deactivated, destroyed, its body removed) ends without an exit, also
// while the events of a step are being delivered.
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
    struct TriggerPair
    {
        public long Key;
        public Collider A, B; // A has the lower pair id
        public int PairA, PairB;
    }

    enum TriggerEvent : byte { Enter, Stay, Exit }

    struct PendingEvent
    {
        public Collider A, B;
        public TriggerEvent Kind;
    }

    List<TriggerPair> _current = new(256);
    List<TriggerPair> _previous = new(256);
    readonly List<PendingEvent> _events = new(256);

    /// <summary>Overlapping trigger pairs after the last step.</summary>
    public int TriggerPairCount => _previous.Count;

    static TriggerPair MakePair(Collider a, Collider b)
    {
        if (b.PairId < a.PairId) (a, b) = (b, a);
        return new TriggerPair
        {
            Key = ((long)a.PairId << 32) | (uint)b.PairId,
            A = a,
            B = b,
            PairA = a.PairId,
            PairB = b.PairId,
        };
    }

    void AddCurrent(Collider a, Collider b) => _current.Add(MakePair(a, b));

    /// <summary>Runs the trigger bookkeeping's library code once on scratch values, off the main thread (compiling
    /// ahead calls it): the lists and the sort closed over these structs, the ignore tables and Jitter's generic
    /// overlap and ray tests are compiled at their first call, which preparing method by method does not reach, and
    /// that call was a match's first step. Touches no scene.</summary>
    internal static void WarmCode()
    {
        var pairs = new List<TriggerPair>(1);
        var events = new List<PendingEvent>(1);
        const int Many = 40; // past the sort's insertion-sort cut-off, so its partitioning is compiled too
        var keys = new long[Many];
        var order = new int[Many];
        for (int i = 0; i < Many; i++)
        {
            pairs.Add(new TriggerPair { Key = (i * 7919L) % Many });
            events.Add(new PendingEvent { Kind = TriggerEvent.Stay });
            keys[i] = pairs[i].Key;
            order[i] = i;
        }
        Array.Sort(keys, order, 0, Many);
        pairs.Capacity = Math.Max(pairs.Capacity, events.Capacity) + 1;
        events.Capacity = pairs.Capacity;
        var ignored = new Dictionary<long, int> { [1] = 1 };
        ignored.TryGetValue(1, out _);
        ignored.ContainsKey(2);
        ignored.Remove(1);
        var pairsIgnored = new HashSet<long> { 1 };
        pairsIgnored.Contains(1);
        pairsIgnored.Remove(1);
        events.Clear();
        pairs.Clear();
        var sphere = new SphereShape(0.5f);
        var box = new BoxShape(1f);
        var turned = JQuaternion.Identity;
        NarrowPhase.Overlap(sphere, box, turned, turned, JVector.Zero, new JVector(0.6f, 0f, 0f));
        NarrowPhase.RayCast(sphere, turned, JVector.Zero, new JVector(0f, 2f, 0f),
            new JVector(0f, -1f, 0f), out _, out _);
    }

    // A step on worker threads: the filter runs on several threads at once, each pair it finds taking the next slot
    // of one array (a lock per pair cost a crowd a tenth of its step); the pairs join the list after the step and are
    // sorted with it, so which thread found which pair does not matter.
    TriggerPair[] _found = new TriggerPair[256];
    int _foundCount;
    readonly List<TriggerPair> _foundOverflow = new();

    void AddFound(Collider a, Collider b)
    {
        int slot = Interlocked.Increment(ref _foundCount) - 1;
        if (slot < _found.Length) _found[slot] = MakePair(a, b);
        else lock (_foundOverflow) _foundOverflow.Add(MakePair(a, b));
    }

    /// <summary>After a step on worker threads: what the threads found, into this step's list.</summary>
    void CollectFound()
    {
        int n = Math.Min(_foundCount, _found.Length);
        for (int i = 0; i < n; i++)
        {
            _current.Add(_found[i]);
            _found[i] = default; // no collider kept alive by a slot
        }
        if (_foundOverflow.Count > 0)
        {
            _current.AddRange(_foundOverflow);
            _foundOverflow.Clear();
            _found = new TriggerPair[Math.Max(_found.Length * 2, _foundCount)]; // room for the crowd next time
        }
        _foundCount = 0;
    }

    static bool StillThere(in TriggerPair p) =>
        p.A.Shape is not null && p.B.Shape is not null && p.A.PairId == p.PairA && p.B.PairId == p.PairB
        && (p.A.Shape.IsTrigger || p.B.Shape.IsTrigger);

    void DispatchTriggers()
    {
        if (_current.Count > 1) SortCurrent();
        var cur = CollectionsMarshal.AsSpan(_current);
        _events.Clear();

        // Merge last step's sorted pairs with this step's.
        var next = _previous; // reused as the output list after the merge
        var prev = CollectionsMarshal.AsSpan(_previous);
        int i = 0, j = 0;
        var merged = _mergeBuffer;
        merged.Clear();
        while (i < prev.Length || j < cur.Length)
        {
            if (j < cur.Length && i < prev.Length && prev[i].Key == cur[j].Key)
            {
                merged.Add(cur[j]);
                _events.Add(new PendingEvent { A = cur[j].A, B = cur[j].B, Kind = TriggerEvent.Stay });
                i++;
                j++;
                // The filter sees a pair once per step; skip any repeat.
                while (j < cur.Length && cur[j].Key == merged[^1].Key) j++;
            }
            else if (j < cur.Length && (i >= prev.Length || cur[j].Key < prev[i].Key))
            {
                if (merged.Count == 0 || merged[^1].Key != cur[j].Key)
                {
                    merged.Add(cur[j]);
                    _events.Add(new PendingEvent { A = cur[j].A, B = cur[j].B, Kind = TriggerEvent.Enter });
                }
                j++;
            }
            else
            {
                ref var p = ref prev[i];
                i++;
                if (!StillThere(p)) continue; // ended silently
                if (Overlaps(p.A.Shape!, p.B.Shape!) && LayersTouch(p.A, p.B))
                {
                    merged.Add(p);
                    _events.Add(new PendingEvent { A = p.A, B = p.B, Kind = TriggerEvent.Stay });
                }
                else
                {
                    _events.Add(new PendingEvent { A = p.A, B = p.B, Kind = TriggerEvent.Exit });
                }
            }
        }
        _mergeBuffer = next;
        _previous = merged;
        _current.Clear();

        for (int e = 0; e < _events.Count; e++)
        {
            var ev = _events[e];
            // A collider switched off by an earlier callback of this step hears nothing more.
            if (!ev.A.IsLive || !ev.B.IsLive) continue;
            Deliver(ev.A, ev.B, ev.Kind);
            if (!ev.A.IsLive || !ev.B.IsLive) continue;
            Deliver(ev.B, ev.A, ev.Kind);
        }
        _events.Clear();
    }

    List<TriggerPair> _mergeBuffer = new(256);
    List<TriggerPair> _sortBuffer = new(256);
    long[] _sortKeys = new long[256];
    int[] _sortOrder = new int[256];

    /// <summary>Puts this step's pairs in key order: the keys are sorted with the pairs' places alongside, then
    /// the pairs are laid out in that order (sorting the pairs themselves, references and all, cost as much as
    /// delivering their events).</summary>
    void SortCurrent()
    {
        int n = _current.Count;
        if (_sortKeys.Length < n)
        {
            _sortKeys = new long[n * 2];
            _sortOrder = new int[n * 2];
        }
        var cur = CollectionsMarshal.AsSpan(_current);
        for (int i = 0; i < n; i++)
        {
            _sortKeys[i] = cur[i].Key;
            _sortOrder[i] = i;
        }
        Array.Sort(_sortKeys, _sortOrder, 0, n);
        var sorted = _sortBuffer;
        sorted.Clear();
        for (int i = 0; i < n; i++) sorted.Add(cur[_sortOrder[i]]);
        _sortBuffer = _current;
        _current = sorted;
    }

    /// <summary>Overlapping pairs the lists are made for, per collider: a fight peaks at about 1.6 (every bone in the
    /// play space, bones in attack zones and pick-up detectors).</summary>
    const int PairsPerCollider = 3;

    /// <summary>Grows the pair and event lists ahead, when colliders come (a match being set up), so a step in the
    /// fight that finds more pairs than ever before does not grow them.</summary>
    void ReservePairs(int colliders)
    {
        int want = Math.Max(256, colliders * PairsPerCollider);
        if (_found.Length < want) _found = new TriggerPair[want];
        if (_current.Capacity >= want) return;
        _current.Capacity = want;
        _sortBuffer.Capacity = Math.Max(_sortBuffer.Capacity, want);
        if (_sortKeys.Length < want)
        {
            _sortKeys = new long[want];
            _sortOrder = new int[want];
        }
        _previous.Capacity = Math.Max(_previous.Capacity, want);
        _mergeBuffer.Capacity = Math.Max(_mergeBuffer.Capacity, want);
        _events.Capacity = Math.Max(_events.Capacity, want * 2);
    }

    bool LayersTouch(Collider a, Collider b) =>
        (_layerMatrix[a.SceneObject.Layer & 31] & (1u << (b.SceneObject.Layer & 31))) != 0
        && (_ignoredColliders.Count == 0 || !_ignoredColliders.Contains(Key(a.Id, b.Id)));

    /// <summary>Sends one event to the behaviours on the collider's object and, when the collider is part of a
    /// body on another object, to the behaviours there. Like the phone engine, a disabled behaviour on an active
    /// object hears trigger events too.</summary>
    void Deliver(Collider self, Collider other, TriggerEvent kind)
    {
        var o = self.SceneObject;
        DeliverTo(o, other, kind);
        var host = self.Host;
        if (host is not null && !host.IsGone && host.SceneObject != o) DeliverTo(host.SceneObject, other, kind);
    }

    void DeliverTo(SceneObject o, Collider other, TriggerEvent kind)
    {
        if (o.Destroyed || !o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not Behaviour b || b.Destroyed) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: b.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
                _world.Probe?.Mark(FrameSection.PhysicsTriggers, b, kind switch
                {
                    TriggerEvent.Enter => nameof(Behaviour.OnTriggerEnter),
                    TriggerEvent.Stay => nameof(Behaviour.OnTriggerStay),
                    _ => nameof(Behaviour.OnTriggerExit),
                });
            }
            catch (Exception e)
            {
                _world.ReportException(b, kind switch
                {
                    TriggerEvent.Enter => nameof(Behaviour.OnTriggerEnter),
                    TriggerEvent.Stay => nameof(Behaviour.OnTriggerStay),
                    _ => nameof(Behaviour.OnTriggerExit),
                }, e);
            }
        }
    }
}
