/*
 * Turns the simulation's contacts and trigger overlaps into enter, stay and exit calls on the
 * components of the touching objects. During a step, Touch finds or makes one pooled ColliderPair
 * for two colliders and stamps it with StepCount; afterwards CollectContacts fills in the contact
 * points and DeliverReports compares the stamps to choose what to send. Pairs whose bodies all
 * sleep or stand still move from _pairs to _restingPairs and cost nothing per step until touched
 * or woken. WriteBackAfterStep must have run first, because its NoteAwake calls tell
 * DeliverReports which resting pairs to bring back.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Keys are unique among the pairs, so sorting by them gives one fixed order of reports,
    /// whatever order the contacts were found in.
    /// </summary>
    private static readonly Comparison<ColliderPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>
    /// Holds resting pairs as well as visited ones, so a touch on a sleeping pair finds it instead
    /// of making a second one. An entry goes only in Release.
    /// </summary>
    private readonly Dictionary<long, ColliderPair> _pairsByKey = new(PairKeyComparer.Instance);
    private readonly List<ColliderPair> _pairs = [];
    private readonly List<ColliderPair> _restingPairs = [];
    private readonly Stack<ColliderPair> _pairPool = new();
    /// <summary>
    /// Set when something was appended to _pairs, which must then be sorted before reports go out.
    /// </summary>
    private bool _pairsAdded;
    /// <summary>
    /// Set when _pairs holds dead or newly resting entries that the compaction at the end of
    /// DeliverReports must take out.
    /// </summary>
    private bool _pairsChanged;
    private bool _anyWoke;

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Pairs a busy scene keeps at once (a pile of tumbling cubes): made up front so new contacts allocate nothing.</summary>
    private const int PrewarmedPairs = 1024;

    /// <summary>Pairs kept ready for each moving body beyond the first ones: a box in a settled pile touches about three others.</summary>
    private const int PairsPerBody = 4;

    /// <summary>
    /// Counts the pairs made so far, in use or pooled, not those left in the pool.
    /// </summary>
    private int _readyPairs;

    private void PrewarmPairs() => EnsurePairs(PrewarmedPairs);

    /// <summary>
    /// Keeps enough pairs made for <paramref name="count"/> at once, with room in the lists that hold
    /// them, so contacts that come and go never allocate; grown when bodies are added, never in a step.
    /// </summary>
    private void EnsurePairs(int count)
    {
        if (count <= _readyPairs)
        {
            return;
        }
        // Grows by at least half, so bodies added one at a time don't each cause a growth: with
        // 1024 ready, asking for 1028 makes 1536.
        count = Math.Max(count, _readyPairs + _readyPairs / 2);
        _pairsByKey.EnsureCapacity(count);
        _pairs.Capacity = Math.Max(_pairs.Capacity, count);
        _restingPairs.Capacity = Math.Max(_restingPairs.Capacity, count);
        for (int i = _readyPairs; i < count; i++)
        {
            _pairPool.Push(new ColliderPair());
        }
        _readyPairs = count;
    }

    /// <summary>
    /// _links also counts colliders standing alone, so 300 links ask for 1024 + 4 * 300 = 2224
    /// pairs.
    /// </summary>
    private void ReserveBodyPairs() => EnsurePairs(PrewarmedPairs + PairsPerBody * _links.Count);

    internal void NoteTriggerOverlap(Collider a, Collider b) => Touch(a, b, trigger: true);

    private ColliderPair Touch(Collider a, Collider b, bool trigger)
    {
        long key = ColliderPair.MakeKey(a, b, trigger);
        if (_pairsByKey.TryGetValue(key, out var pair))
        {
            // Only the first touch of a step clears the last step's points. Two colliders with
            // several shapes can come here more than once in a step, and their later points must
            // add to the earlier ones.
            if (pair.SeenStep != StepCount && !trigger)
            {
                pair.ViewA.ClearContacts();
                pair.ViewB.ClearContacts();
            }
            pair.SeenStep = StepCount;
            // A revived pair keeps IsNew as false, so it goes on with stay and does not enter
            // again.
            if (pair.IsResting)
            {
                Revive(pair);
            }
            return pair;
        }
        if (_pairPool.Count == 0)
        {
            // Only a pile beyond what its bodies reserved gets here.
            EnsurePairs(_readyPairs + PrewarmedPairs);
        }
        pair = _pairPool.Pop();
        pair.Reset(a, b, trigger, StepCount);
        _pairsByKey.Add(key, pair);
        _pairs.Add(pair);
        _pairsAdded = true;
        return pair;
    }

    private void CollectContacts()
    {
        foreach (ref var contact in _world.RawData.ActiveContacts)
        {
            // Folds the upper four usage bits onto the lower four, so a point counts if either of
            // its bits is set: 0x21 becomes 0x23, and masked gives 3, the first two points.
            uint used = (contact.UsageMask | contact.UsageMask >> 4) & ContactData.MaskContactAll;
            // Passes over contacts without points, shapes that no longer belong to a collider, and
            // two colliders on the same body.
            if (used == 0
                || !_shapeOwners.TryGetValue(contact.Key.Key1, out var c1)
                || !_shapeOwners.TryGetValue(contact.Key.Key2, out var c2)
                || c1.Link == null || c2.Link == null || c1.Link == c2.Link)
            {
                continue;
            }
            var pair = Touch(c1, c2, trigger: false);
            var body1 = c1.Link.Body;
            var body2 = c2.Link.Body;
            var p1 = body1.Position.ToV();
            var p2 = body2.Position.ToV();
            // The contact's first shape may belong to either A or B, so the views are matched by
            // collider. Swapping them would hand each side the other's normal and velocity.
            var view1 = pair.A == c1 ? pair.ViewA : pair.ViewB;
            var view2 = pair.A == c1 ? pair.ViewB : pair.ViewA;
            AddPoint(view1, view2, contact.Contact0, used & 1, p1, p2);
            AddPoint(view1, view2, contact.Contact1, used & 2, p1, p2);
            AddPoint(view1, view2, contact.Contact2, used & 4, p1, p2);
            AddPoint(view1, view2, contact.Contact3, used & 8, p1, p2);
            // Uses the velocities SyncBeforeStep saved, since the solver has already changed the
            // bodies' own. If the first falls at (0, -5, 0) onto a still second, its view gets (0,
            // 5, 0) and the other (0, -5, 0).
            var relative = c2.Link.VelocityBeforeStep - c1.Link.VelocityBeforeStep;
            view1.RelativeVelocity = relative;
            view2.RelativeVelocity = -relative;
        }
    }

    private static void AddPoint(Collision view1, Collision view2, in ContactData.Contact c, uint used, Vector3 p1, Vector3 p2)
    {
        if (used == 0)
        {
            return;
        }
        var on1 = p1 + c.RelativePosition1.ToV();
        var on2 = p2 + c.RelativePosition2.ToV();
        var normal = c.Normal.ToV();
        // Negative when the bodies overlap: with normal (0, 1, 0), on1 at height 1.02 and on2 at
        // 1.00, it is -0.02 and the reported point lies at 1.01.
        float separation = Vector3.Dot(on2 - on1, normal);
        var point = (on1 + on2) * 0.5f;
        // The simulation's normal points from the first body toward the second.
        view1.AddContact(new ContactPoint(point, -normal, separation));
        view2.AddContact(new ContactPoint(point, normal, separation));
    }

    private void DeliverReports()
    {
        // Must come before the sort, because revived pairs are appended at the end of _pairs.
        if (_anyWoke)
        {
            ReviveWoken();
        }
        if (_pairsAdded)
        {
            _pairs.Sort(ByKey);
            _pairsAdded = false;
        }
        // Index loop: handlers may disable colliders, which marks pairs dead but never reorders them.
        for (int i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            // DropPairsOf marked this pair, so it leaves without an exit report. Removal waits for
            // the compaction below, which keeps the indexes of this loop steady.
            if (pair.IsDead)
            {
                _pairsChanged = true;
                continue;
            }
            if (pair.SeenStep == StepCount)
            {
                var phase = pair.IsNew ? Phase.Enter : Phase.Stay;
                pair.IsNew = false;
                Deliver(pair, phase);
            }
            else if (IsResting(pair.A) && IsResting(pair.B))
            {
                // Sleeping bodies are not tested; what touched when they fell asleep still touches. Such a
                // pair waits apart, unvisited, until one of its bodies wakes or it touches again.
                Rest(pair);
                _pairsChanged = true;
            }
            else
            {
                // Neither touched in this step nor explained by sleep, so the colliders came
                // apart. The points are cleared first, so exit listeners don't see those of an
                // earlier step.
                pair.IsDead = true;
                _pairsChanged = true;
                pair.ViewA.ClearContacts();
                pair.ViewB.ClearContacts();
                Deliver(pair, Phase.Exit);
            }
        }
        if (!_pairsChanged)
        {
            return;
        }
        _pairsChanged = false;
        // Slides the kept pairs forward in order, so the list stays sorted: live, dead, resting,
        // live becomes two live pairs, and the last two places are cut off.
        int kept = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.IsDead)
            {
                Release(pair);
            }
            else if (!pair.IsResting)
            {
                _pairs[kept++] = pair;
            }
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    private void Release(ColliderPair pair)
    {
        _pairsByKey.Remove(pair.Key);
        _pairPool.Push(pair);
    }

    private void Rest(ColliderPair pair)
    {
        // The counts on both links let NoteAwake ignore bodies with nothing resting, and
        // RestingIndex lets Unrest find the place without a search. IsResting has already made
        // sure that both links exist.
        pair.IsResting = true;
        pair.A.Link!.RestingPairs++;
        pair.B.Link!.RestingPairs++;
        pair.RestingIndex = _restingPairs.Count;
        _restingPairs.Add(pair);
    }

    /// <summary>Takes a pair out of the resting ones (swapping the last into its place).</summary>
    private void Unrest(ColliderPair pair)
    {
        pair.IsResting = false;
        if (pair.A.Link is { } a)
        {
            a.RestingPairs--;
        }
        if (pair.B.Link is { } b)
        {
            b.RestingPairs--;
        }
        // With five resting pairs, taking out index 1 moves the pair at 4 there and updates its
        // index. If the pair is itself the last, it is written over itself and then removed.
        var last = _restingPairs[^1];
        _restingPairs[pair.RestingIndex] = last;
        last.RestingIndex = pair.RestingIndex;
        _restingPairs.RemoveAt(_restingPairs.Count - 1);
    }

    /// <summary>A resting pair goes back among the pairs visited each step.</summary>
    private void Revive(ColliderPair pair)
    {
        // SeenStep is left alone: a pair revived only because a body woke still carries an old
        // stamp, so DeliverReports can send its exit.
        Unrest(pair);
        _pairs.Add(pair);
        _pairsAdded = true;
    }

    /// <summary>Brings back the resting pairs of bodies that woke in this step, so a pair that came apart reports its exit.</summary>
    private void ReviveWoken()
    {
        _anyWoke = false;
        // Backwards: a revived pair's place takes the last pair, which has been looked at already.
        for (int i = _restingPairs.Count - 1; i >= 0; i--)
        {
            var pair = _restingPairs[i];
            if (pair.A.Link is { Woke: true } || pair.B.Link is { Woke: true })
            {
                Revive(pair);
            }
        }
        // Cleared only after the whole scan, since one woken body may have several resting pairs.
        for (int i = 0; i < _links.Count; i++)
        {
            _links[i].Woke = false;
        }
    }

    /// <summary>Notes, after a step, that a body with resting pairs is awake again.</summary>
    private void NoteAwake(BodyLink link)
    {
        if (link.RestingPairs > 0)
        {
            link.Woke = true;
            _anyWoke = true;
        }
    }

    /// <summary>
    /// A link without an owner is a collider standing alone on a static body, which counts as
    /// resting. So a sleeping box on such a floor makes a resting pair.
    /// </summary>
    private static bool IsResting(Collider c) => c.Link != null && (c.Link.Owner == null || !c.Link.Body.IsActive);

    /// <summary>
    /// Call it while the collider still has its link, so Unrest can lower the resting counts.
    /// Visited pairs are only marked, because a handler may cause this call while DeliverReports is
    /// walking _pairs.
    /// </summary>
    private void DropPairsOf(Collider c)
    {
        foreach (var pair in _pairs)
        {
            if (pair.A == c || pair.B == c)
            {
                pair.IsDead = true;
                _pairsChanged = true;
            }
        }
        for (int i = _restingPairs.Count - 1; i >= 0; i--)
        {
            var pair = _restingPairs[i];
            if (pair.A == c || pair.B == c)
            {
                Unrest(pair);
                pair.IsDead = true;
                Release(pair);
            }
        }
    }

    private void Deliver(ColliderPair pair, Phase phase)
    {
        if (pair.IsTrigger)
        {
            SendTrigger(pair.A, pair.B, phase);
            SendTrigger(pair.B, pair.A, phase);
        }
        else
        {
            SendCollision(pair.A, pair.ViewA, phase);
            SendCollision(pair.B, pair.ViewB, phase);
        }
    }

    private void SendTrigger(Collider self, Collider other, Phase phase)
    {
        SendTriggerTo(self.Owner, other, phase);
        // The body's object hears of it too when the collider sits on another object, such as a
        // child; the comparison keeps a shared object from being told twice.
        var rb = self.AttachedRigidBody;
        if (rb != null && rb.OwnerOrNull != self.Owner && rb.OwnerOrNull != null)
        {
            SendTriggerTo(rb.Owner, other, phase);
        }
    }

    private void SendCollision(Collider self, Collision view, Phase phase)
    {
        SendCollisionTo(self.Owner, view, phase);
        var rb = self.AttachedRigidBody;
        if (rb != null && rb.OwnerOrNull != self.Owner && rb.OwnerOrNull != null)
        {
            SendCollisionTo(rb.Owner, view, phase);
        }
    }

    private void SendTriggerTo(SceneObject target, Collider other, Phase phase)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Checked right before each call, so a listener switched off by an earlier handler is
            // passed over.
            if (components[i] is not ITriggerListener listener || !components[i].IsActiveAndEnabled)
            {
                continue;
            }
            // Unless RethrowErrors is set, a throwing handler is logged and the remaining
            // listeners still get their report. When it is set, the exception leaves
            // DeliverReports midway.
            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        listener.OnTriggerEnter(other);
                        break;
                    case Phase.Stay:
                        listener.OnTriggerStay(other);
                        break;
                    default:
                        listener.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e) when (!_runtime.Options.RethrowErrors)
            {
                _runtime.Log.Exception(e, components[i].ToString());
            }
        }
    }

    private void SendCollisionTo(SceneObject target, Collision view, Phase phase)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICollisionListener listener || !components[i].IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        // Listeners on both the collider's and the body's object get the same
                        // view, which the pair refills on later steps, so one that needs the
                        // contacts afterwards must copy them.
                        listener.OnCollisionEnter(view);
                        break;
                    case Phase.Stay:
                        listener.OnCollisionStay(view);
                        break;
                    default:
                        listener.OnCollisionExit(view);
                        break;
                }
            }
            catch (Exception e) when (!_runtime.Options.RethrowErrors)
            {
                _runtime.Log.Exception(e, components[i].ToString());
            }
        }
    }
}
