/*
 * After a physics step, gathers which colliders touch or overlap and tells their components when
 * that begins, lasts and ends. CollectContacts reads the library's solid contacts and
 * CollectTriggers runs its own overlap queries; both record what they find through Touch, which
 * stamps a shared pair with the current step number. Deliver then compares stamps: a pair stamped
 * this step is entering or staying, while one left behind has ended. Both collecting passes must
 * therefore have run for the step before Deliver, or pairs that still touch would be reported as
 * exits.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Meowrathon.Engine;

/// <summary>Finding touching and overlapping colliders after each step and telling their components.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pairs carried over from step to step, keyed by both colliders and the trigger flag, so a
    /// trigger overlap and a solid contact of the same two colliders stay separate.
    /// </summary>
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<ContactPair> _current = new();
    private readonly List<ContactPair> _ended = new();
    private readonly BroadPhaseQueryCallback _triggerQuery;
    /// <summary>
    /// The query callback receives only a proxy id, so CollectTriggers leaves the trigger side of
    /// the test in this and the next three fields for OnTriggerCandidate.
    /// </summary>
    private Collider2D? _triggerCollider;
    private Fixture? _triggerFixture;
    private int _triggerChild;
    private ATransform _triggerTransform;
    private Vector2 _triggerAreaMin = new(float.NegativeInfinity);
    private Vector2 _triggerAreaMax = new(float.PositiveInfinity);

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Finds or creates the pair and stamps it as seen in this step, which is what keeps it from
    /// ending in Deliver.
    /// </summary>
    private ContactPair Touch(Collider2D a, Collider2D b, bool trigger)
    {
        long key = ContactPair.MakeKey(a, b, trigger);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
            pair.Reset(a, b, trigger, key);
            _pairs.Add(key, pair);
        }

        // Only the first touch in a step drops the old points. Two colliders meeting through two
        // fixtures call this twice, and the second call must keep the points of the first.
        if (pair.LastSeenStep != _step)
        {
            pair.LastSeenStep = _step;
            pair.ClearPoints();
        }

        return pair;
    }

    private void CollectContacts()
    {
        var head = _world.ContactList;
        // The contact list is a ring whose head is a sentinel without a contact, so the walk
        // starts after it and stops on returning to it.
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            // The library also keeps contacts for fixtures whose bounding boxes merely overlap;
            // those are not touching yet.
            if (!contact.IsTouching || !contact.Enabled)
            {
                continue;
            }

            if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
            {
                continue;
            }

            var pair = Touch(a, b, trigger: false);
            contact.GetWorldManifold(out var normal, out var points);
            // The library's normal points from fixture A to fixture B; the pair keeps normals pointing toward its own A.
            var towardA = pair.A == a ? new Vector2(-normal.X, -normal.Y) : new Vector2(normal.X, normal.Y);
            // The points array has a fixed size; only the first PointCount entries are meaningful.
            int n = contact.Manifold.PointCount;
            for (int i = 0; i < n; i++)
            {
                pair.AddPoint(new Vector2(points[i].X, points[i].Y), towardA);
            }
        }
    }

    /// <summary>
    /// Our own overlap pass for triggers: the library makes no contacts between two bodies that are
    /// not dynamic, and a trigger area on a static object must still notice a kinematic one passing.
    /// </summary>
    private void CollectTriggers()
    {
        var areaMin = Settings.TriggerAreaMin;
        var areaMax = Settings.TriggerAreaMax;
        if (areaMin != _triggerAreaMin || areaMax != _triggerAreaMax)
        {
            // A new area: what was outside the old one is looked at again.
            _triggerAreaMin = areaMin;
            _triggerAreaMax = areaMax;
            foreach (var c in _colliders)
            {
                // -1 stands for "not known to be outside", which forces a fresh bounds check
                // below.
                c.OutsideTriggerAreaVersion = -1;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger.IsTrigger || Settings.GetLayerCollisionMask(trigger.SceneObject.Layer) == 0)
            {
                continue;
            }

            // Waiting objects parked outside the area are left out, and one found there stays out until it
            // moves: each query costs as much as one in play.
            long version = trigger.Transform.Version;
            if (trigger.OutsideTriggerAreaVersion == version)
            {
                continue;
            }

            bool inside = false;
            _triggerCollider = trigger;
            foreach (var fixture in trigger.Fixtures)
            {
                _triggerFixture = fixture;
                fixture.Body.GetTransform(out _triggerTransform);
                for (int child = 0; child < fixture.Shape.ChildCount; child++)
                {
                    _triggerChild = child;
                    fixture.Shape.ComputeAABB(out var box, ref _triggerTransform, child);
                    // Strict comparisons keep a box that just reaches the border: with a maximum X
                    // of 10, a box starting at 10 is queried and one starting at 10.5 is not.
                    if (box.UpperBound.X < areaMin.X || box.LowerBound.X > areaMax.X
                        || box.UpperBound.Y < areaMin.Y || box.LowerBound.Y > areaMax.Y)
                    {
                        continue;
                    }

                    inside = true;
                    _broadPhase.Query(_triggerQuery, ref box);
                }
            }

            // One child box within the area is enough to keep the trigger in play. A trigger
            // without fixtures was never measured, so it is not marked as outside and is checked
            // again next step.
            trigger.OutsideTriggerAreaVersion = inside || trigger.Fixtures.Count == 0 ? -1 : version;
        }

        _triggerCollider = null;
        _triggerFixture = null;
    }

    /// <summary>
    /// Tests one broad-phase candidate against the current trigger, cheap rejections first. It
    /// returns true on every path because false would end the query early.
    /// </summary>
    private bool OnTriggerCandidate(int proxyId)
    {
        var proxy = _broadPhase.GetProxy(proxyId);
        var other = proxy.Fixture;
        var trigger = _triggerCollider!;
        var fixture = _triggerFixture!;
        if (other.Tag is not Collider2D otherCollider || otherCollider == trigger || other.Body == fixture.Body)
        {
            return true;
        }

        if (Settings.GetIgnoreLayerCollision(trigger.SceneObject.Layer, otherCollider.SceneObject.Layer))
        {
            return true;
        }

        // One overlap settles a trigger pair, which collects no points, so further fixtures or
        // children of a pair already seen this step skip the exact shape test.
        if (_pairs.TryGetValue(ContactPair.MakeKey(trigger, otherCollider, true), out var known) && known.LastSeenStep == _step)
        {
            return true;
        }

        other.Body.GetTransform(out ATransform otherTransform);
        if (_overlap.Test(fixture.Shape, _triggerChild, ref _triggerTransform, other.Shape, proxy.ChildIndex, ref otherTransform))
        {
            Touch(trigger, otherCollider, trigger: true);
        }

        return true;
    }

    /// <summary>
    /// Turns the stamps into callbacks. A pair stamped in steps 7 and 8 but not in 9 gives Enter,
    /// Stay and then Exit.
    /// </summary>
    private void Deliver()
    {
        _current.Clear();
        _ended.Clear();
        foreach (var pair in _pairs.Values)
        {
            (pair.LastSeenStep == _step ? _current : _ended).Add(pair);
        }

        // Contact lists first, so that a callback asking for contacts sees this step's.
        foreach (var pair in _ended)
        {
            _pairs.Remove(pair.Key);
            pair.ClearPoints();
            // Only entered pairs were put in the ActivePairs lists, so only they need removing.
            if (pair.Entered)
            {
                pair.A.ActivePairs.Remove(pair);
                pair.B.ActivePairs.Remove(pair);
            }
        }

        foreach (var pair in _current)
        {
            // Entered stays false here because the next loop still needs it to tell Enter from
            // Stay.
            if (!pair.Entered)
            {
                pair.A.ActivePairs.Add(pair);
                pair.B.ActivePairs.Add(pair);
            }
        }

        foreach (var pair in _current)
        {
            var phase = pair.Entered ? Phase.Stay : Phase.Enter;
            pair.Entered = true;
            Dispatch(pair, phase);
        }

        foreach (var pair in _ended)
        {
            if (pair.Entered)
            {
                Dispatch(pair, Phase.Exit);
            }

            // Released only after the exit callbacks, which still read the pair's colliders and
            // collision data.
            pair.Release();
            _pairPool.Push(pair);
        }

        _current.Clear();
        _ended.Clear();
    }

    private void Dispatch(ContactPair pair, Phase phase)
    {
        var a = pair.A;
        var b = pair.B;
        DispatchTo(a, b, pair.ForA, pair.IsTrigger, phase);
        DispatchTo(b, a, pair.ForB, pair.IsTrigger, phase);
    }

    private void DispatchTo(Collider2D own, Collider2D other, Collision2D collision, bool trigger, Phase phase)
    {
        // A collider that has gone away hears nothing more; the one left behind still hears the exit.
        if (!own.IsRegistered)
        {
            return;
        }

        var obj = own.SceneObject;
        Send(obj, other, collision, trigger, phase);
        // When the collider sits on a different object than its body, both objects are told, the
        // collider's own first.
        var rbObject = own.Attached?.SceneObject;
        if (rbObject != null && rbObject != obj)
        {
            Send(rbObject, other, collision, trigger, phase);
        }
    }

    private void Send(SceneObject obj, Collider2D other, Collision2D collision, bool trigger, Phase phase)
    {
        var wanted = (trigger, phase) switch
        {
            (false, Phase.Enter) => ComponentCallbacks.CollisionEnter,
            (false, Phase.Stay) => ComponentCallbacks.CollisionStay,
            (false, _) => ComponentCallbacks.CollisionExit,
            (true, Phase.Enter) => ComponentCallbacks.TriggerEnter,
            (true, Phase.Stay) => ComponentCallbacks.TriggerStay,
            _ => ComponentCallbacks.TriggerExit,
        };
        // Walks by index and rereads the count, since a callback may add or remove components on
        // this object.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Disabled or inactive components are passed over in every phase, so one switched off
            // during a contact does not hear its exit.
            if ((c.Callbacks & wanted) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (wanted)
                {
                    case ComponentCallbacks.CollisionEnter: c.CallOnCollisionEnter2D(collision); break;
                    case ComponentCallbacks.CollisionStay: c.CallOnCollisionStay2D(collision); break;
                    case ComponentCallbacks.CollisionExit: c.CallOnCollisionExit2D(collision); break;
                    case ComponentCallbacks.TriggerEnter: c.CallOnTriggerEnter2D(other); break;
                    case ComponentCallbacks.TriggerStay: c.CallOnTriggerStay2D(other); break;
                    default: c.CallOnTriggerExit2D(other); break;
                }
            }
            catch (Exception e)
            {
                // Caught per component, so one failing callback does not keep the remaining
                // components and pairs from being told.
                _runtime.Log.Exception(e);
            }
        }
    }
}
