using System.Numerics;
using Jitter2.Collision;

namespace Ulvra.Platform;

// Trigger volumes and controller hits. Overlaps are found after each step and turned into notes;
// the notes are delivered afterwards, so no list changes while it is walked. A volume's first
// overlapping step brings its enter and its first stay together: a hiding place must count the
// player as hidden in the very step they got in, not one step later.
//
// One event per volume per body: a collider riding under a character controller (the player's own
// trigger capsule) belongs to that controller, and its overlaps are the controller's. Pairs are kept
// between the controller and the volume, whichever of the two shapes touches it.
//
// Each frame, after its fixed steps and before its frame moment, looks for new overlaps too: a body
// that frame code or a button put inside a volume is in it before any frame code asks, even in a
// frame without a fixed step (one in six at 60 frames a second), and a one-frame visit is never
// missed. That pass only begins pairs (enter and the first stay); the stays and the leaves stay
// with the fixed steps. Deactivating or
// destroying a collider that is inside a volume (or a volume with something inside) ends its pairs
// at once and queues a leave for them, delivered at the next delivery point (after the current
// note, after the fixed step, or after the frame's updates).
public sealed partial class PhysicsWorld
{
    sealed class TriggerPair
    {
        public Collider volume, other;
        public int seenStep;
        /// <summary>The enter has gone out, so an end of this pair owes a leave.</summary>
        public bool entered;
    }

    readonly struct PairKey : IEquatable<PairKey>
    {
        readonly int a, b;
        // Either way round: two volumes can find each other from both sides.
        public PairKey(Collider x, Collider y)
        {
            a = Math.Min(x.physicsId, y.physicsId);
            b = Math.Max(x.physicsId, y.physicsId);
        }
        public bool Equals(PairKey o) => a == o.a && b == o.b;
        public override bool Equals(object o) => o is PairKey k && Equals(k);
        public override int GetHashCode() => a * 73856093 ^ b;
    }

    enum NoteKind : byte { Enter, Stay, Exit }

    struct Note
    {
        public NoteKind kind;
        public Collider a, b;
        // The rigid body objects of both sides, kept because a leave can outlive the attachment.
        public SceneObject aBody, bBody;
        public TriggerPair pair;
    }

    struct HitNote
    {
        public CharacterController controller;
        public Collider collider;
        public Vector3 point, normal, direction;
        public float length;
    }

    // Sized, and the pool filled, for the most pairs a house and a crowd have at once: a pair made or the
    // table grown the first time a new volume is entered would be a frame that allocates.
    const int PairRoom = 256;
    readonly Dictionary<PairKey, TriggerPair> pairs = new(PairRoom);
    readonly Stack<TriggerPair> pairPool = FilledPool(64);
    readonly List<TriggerPair> ending = new(64);
    readonly List<TriggerPair> leavingNow = new(64);

    static Stack<TriggerPair> FilledPool(int count)
    {
        var pool = new Stack<TriggerPair>(PairRoom);
        for (int i = 0; i < count; i++) pool.Push(new TriggerPair());
        return pool;
    }
    // Room for a crowd of agents in their volumes from the start: growing it mid-game is a frame that allocates.
    readonly List<Note> notes = new(256);
    readonly List<HitNote> hitNotes = new(16);
    readonly ControllerHit sharedHit = new();
    int stepCount;
    bool delivering;
    Collider deliverOther;
    Action<Component> enterCall, stayCall, exitCall, hitCall;

    public int PairCount => pairs.Count;

    /// <summary>The collider whose events these are: a rider's controller, while that is in the world.</summary>
    Collider EventSide(Collider c)
    {
        var cc = c.rider;
        return cc != null && cc.world == this && cc.SceneObject.ActiveInHierarchy ? cc : c;
    }

    /// <summary>Looks for overlaps begun since the last fixed step.</summary>
    void DetectTriggersBetweenSteps()
    {
        if (triggers.Count == 0) return;
        Sync();
        DetectTriggers(onlyNew: true);
    }

    void DetectTriggers(bool onlyNew = false)
    {
        if (!onlyNew) stepCount++;
        for (int t = 0; t < triggers.Count; t++)
        {
            var volume = triggers[t];
            if (volume.shape == null) continue;
            var box = volume.shape.WorldBoundingBox;
            candidates.Clear();
            world.DynamicTree.Query(candidates, in box);
            var vb = volume.host;
            var vo = vb.Orientation;
            var vp = vb.Position;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not ColliderShape s) continue;
                var other = s.Collider;
                if (ReferenceEquals(other, volume) || ReferenceEquals(s.RigidBody, vb)) continue;
                // Two volumes meet once, from the side of the older one.
                if (other.isTrigger && other.physicsId < volume.physicsId) continue;
                if (!volume.IsBodySide && !other.IsBodySide) continue;
                var vbo = volume.BodyObject;
                if (vbo != null && ReferenceEquals(vbo, other.BodyObject)) continue;
                var ob = s.RigidBody;
                var oo = ob.Orientation;
                var op = ob.Position;
                var vs = volume.shape;
                var a = EventSide(volume);
                var b = EventSide(other);
                if (ReferenceEquals(a, b)) continue;
                var key = new PairKey(a, b);
                // The controller and its rider both overlap: the pair is seen once a step.
                if (pairs.TryGetValue(key, out var pair) && (pair.seenStep == stepCount || onlyNew)) continue;
                if (!NarrowPhase.Overlap(in vs, in s, in vo, in oo, in vp, in op)) continue;
                if (pair != null)
                {
                    pair.seenStep = stepCount;
                    AddNote(NoteKind.Stay, pair.volume, pair.other, pair);
                }
                else
                {
                    pair = pairPool.Count > 0 ? pairPool.Pop() : new TriggerPair();
                    pair.volume = a; pair.other = b; pair.seenStep = stepCount; pair.entered = false;
                    pairs.Add(key, pair);
                    AddNote(NoteKind.Enter, a, b, pair);
                    AddNote(NoteKind.Stay, a, b, pair);
                }
            }
        }
        if (onlyNew || pairs.Count == 0) return;
        ending.Clear();
        foreach (var kv in pairs)
            if (kv.Value.seenStep != stepCount) ending.Add(kv.Value);
        for (int i = 0; i < ending.Count; i++) EndPair(ending[i]);
    }

    void AddNote(NoteKind kind, Collider a, Collider b, TriggerPair pair)
        => notes.Add(new Note { kind = kind, a = a, b = b, pair = pair, aBody = a.BodyObject, bBody = b.BodyObject });

    void EndPair(TriggerPair p)
    {
        pairs.Remove(new PairKey(p.volume, p.other));
        if (p.entered) AddNote(NoteKind.Exit, p.volume, p.other, null);
        p.volume = p.other = null;
        pairPool.Push(p);
    }

    /// <summary>A collider leaves the world: every pair it is in ends, with a leave for the other side.</summary>
    void LeaveAllPairs(Collider c)
    {
        if (pairs.Count == 0) return;
        leavingNow.Clear();
        foreach (var kv in pairs)
            if (ReferenceEquals(kv.Value.volume, c) || ReferenceEquals(kv.Value.other, c)) leavingNow.Add(kv.Value);
        for (int i = 0; i < leavingNow.Count; i++) EndPair(leavingNow[i]);
        leavingNow.Clear();
    }

    void ClearTriggerState()
    {
        foreach (var kv in pairs) { kv.Value.volume = kv.Value.other = null; pairPool.Push(kv.Value); }
        pairs.Clear();
        notes.Clear();
        hitNotes.Clear();
    }

    internal void AddControllerHit(CharacterController cc, Collider collider, Vector3 point, Vector3 normal, Vector3 direction, float length)
        => hitNotes.Add(new HitNote { controller = cc, collider = collider, point = point, normal = normal, direction = direction, length = length });

    bool Live(Collider c) => c.world == this && c.SceneObject.ActiveInHierarchy;

    bool IsCurrent(in Note n) => pairs.TryGetValue(new PairKey(n.a, n.b), out var p) && ReferenceEquals(p, n.pair);

    /// <summary>Hands the gathered notes to the components, each call guarded.</summary>
    void Deliver()
    {
        if (delivering || (notes.Count == 0 && hitNotes.Count == 0)) return;
        delivering = true;
        enterCall ??= c => c.OnTriggerEnter(deliverOther);
        stayCall ??= c => c.OnTriggerStay(deliverOther);
        exitCall ??= c => c.OnTriggerExit(deliverOther);
        hitCall ??= c => c.OnControllerHit(sharedHit);
        try
        {
            // Handlers may end pairs (and add leaves) while this runs; the index walk picks those up.
            for (int i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                Action<Component> call;
                switch (n.kind)
                {
                    case NoteKind.Enter:
                        if (!Live(n.a) || !Live(n.b) || !IsCurrent(n)) continue;
                        n.pair.entered = true;
                        call = enterCall;
                        break;
                    case NoteKind.Stay:
                        if (!Live(n.a) || !Live(n.b) || !IsCurrent(n)) continue;
                        call = stayCall;
                        break;
                    default:
                        call = exitCall;
                        break;
                }
                SendToSide(n.a, n.aBody, n.b, call);
                SendToSide(n.b, n.bBody, n.a, call);
            }
            notes.Clear();

            for (int i = 0; i < hitNotes.Count; i++)
            {
                var h = hitNotes[i];
                var owner = h.controller.SceneObject;
                if (owner == null || owner.destroyed || h.collider.SceneObject == null || h.collider.SceneObject.destroyed) continue;
                sharedHit.controller = h.controller;
                sharedHit.collider = h.collider;
                sharedHit.point = h.point;
                sharedHit.normal = h.normal;
                sharedHit.moveDirection = h.direction;
                sharedHit.moveLength = h.length;
                SendTo(owner, hitCall);
            }
            hitNotes.Clear();
        }
        finally
        {
            delivering = false;
            deliverOther = null;
        }
    }

    void SendToSide(Collider self, SceneObject body, Collider other, Action<Component> call)
    {
        var own = self.SceneObject;
        if (own == null) return;
        deliverOther = other;
        SendTo(own, call);
        if (body != null && !ReferenceEquals(body, own)) { deliverOther = other; SendTo(body, call); }
    }

    void SendTo(SceneObject o, Action<Component> call)
    {
        if (o.destroyed) return;
        var list = o.components;
        var other = deliverOther;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsActiveAndEnabled || !comp.created || o.destroyed) continue;
            deliverOther = other;
            Engine.Guard(comp, call);
        }
    }
}
