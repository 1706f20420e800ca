using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>Two colliders that touch or overlap, tracked from one physics step to the next for enter, stay and exit.</summary>
internal sealed class ContactPair
{
    private Vector2[] _points = new Vector2[4];
    private Vector2[] _normalsTowardA = new Vector2[4];

    public ContactPair()
    {
        ForA = new Collision2D(this, second: false);
        ForB = new Collision2D(this, second: true);
    }

    /// <summary>The collider with the lower id.</summary>
    public Collider2D A { get; private set; } = null!;

    /// <summary>The collider with the higher id.</summary>
    public Collider2D B { get; private set; } = null!;

    public bool IsTrigger { get; private set; }

    public long Key { get; private set; }

    /// <summary>The step in which the pair was last found touching.</summary>
    public long LastSeenStep { get; set; }

    /// <summary>True once the enter callbacks went out.</summary>
    public bool Entered { get; set; }

    public int PointCount { get; private set; }

    /// <summary>The collision as <see cref="A"/>'s object sees it.</summary>
    public Collision2D ForA { get; }

    /// <summary>The collision as <see cref="B"/>'s object sees it.</summary>
    public Collision2D ForB { get; }

    public static long MakeKey(Collider2D a, Collider2D b, bool trigger)
    {
        int low = Math.Min(a.PhysicsId, b.PhysicsId);
        int high = Math.Max(a.PhysicsId, b.PhysicsId);
        long key = ((long)low << 32) | (uint)high;
        return trigger ? key | long.MinValue : key;
    }

    public void Reset(Collider2D a, Collider2D b, bool trigger, long key)
    {
        if (a.PhysicsId > b.PhysicsId)
        {
            (a, b) = (b, a);
        }

        A = a;
        B = b;
        IsTrigger = trigger;
        Key = key;
        Entered = false;
        PointCount = 0;
        LastSeenStep = -1;
    }

    public void Release()
    {
        A = null!;
        B = null!;
        PointCount = 0;
    }

    public void ClearPoints() => PointCount = 0;

    /// <summary>Adds a contact point; <paramref name="normalTowardA"/> points from B toward A.</summary>
    public void AddPoint(Vector2 point, Vector2 normalTowardA)
    {
        if (PointCount == _points.Length)
        {
            Array.Resize(ref _points, _points.Length * 2);
            Array.Resize(ref _normalsTowardA, _normalsTowardA.Length * 2);
        }

        _points[PointCount] = point;
        _normalsTowardA[PointCount] = normalTowardA;
        PointCount++;
    }

    public Collider2D Other(Collider2D own) => own == A ? B : A;

    /// <summary>Contact <paramref name="index"/> as seen from <paramref name="own"/>: the normal points toward it.</summary>
    public ContactPoint2D GetContact(int index, Collider2D own)
    {
        if ((uint)index >= (uint)PointCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        bool forA = own == A;
        var normal = forA ? _normalsTowardA[index] : -_normalsTowardA[index];
        return new ContactPoint2D(_points[index], normal, forA ? B : A, forA ? A : B);
    }
}
