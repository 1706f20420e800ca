namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>What a pixel of a cat drawing belongs to; coats colour by part, clothes fit by part.</summary>
public enum CatPart : byte
{
    /// <summary>Not part of the cat.</summary>
    None,

    /// <summary>The tail (its parameter runs 0 at the root to 1 at the tip).</summary>
    Tail,

    /// <summary>The legs on the far side, drawn darker behind the body.</summary>
    LegFar,

    /// <summary>Far-side paws.</summary>
    PawFar,

    /// <summary>The body.</summary>
    Torso,

    /// <summary>The lighter underside and chest.</summary>
    Belly,

    /// <summary>Near-side legs (parameter 0 at the hip to 1 at the paw).</summary>
    LegNear,

    /// <summary>Near-side paws.</summary>
    PawNear,

    /// <summary>The head.</summary>
    Head,

    /// <summary>Snout and cheeks, lighter on most coats.</summary>
    Muzzle,

    /// <summary>The outer ear.</summary>
    Ear,

    /// <summary>The pink inside of an ear.</summary>
    EarInner,

    /// <summary>The iris.</summary>
    Eye,

    /// <summary>The pupil.</summary>
    Pupil,

    /// <summary>A light catch in the eye.</summary>
    Glint,

    /// <summary>The nose.</summary>
    Nose,

    /// <summary>A closed eye or the mouth line.</summary>
    Line,
}
