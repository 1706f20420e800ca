using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Meowrathon.Backend.Matches;

/// <summary>
/// Ids of matches: 32 lower-case hex digits, the first 12 the match's start in Unix milliseconds
/// and the other 20 random (80 bits). Matches started later sort after earlier ones, so the
/// entries a match adds to the indexes by match id (its seats, its bookings) land beside those of
/// the matches started just before it instead of at random places: a booking, which comes soon
/// after its match started, dirties the same few index pages as the bookings around it. The id
/// is no secret (a seat is what entitles a player to a match), only unique.
/// </summary>
public static class MatchIds
{
    /// <summary>A new id for a match started at <paramref name="startedAt"/> (Unix milliseconds).</summary>
    public static string New(long startedAt)
    {
        Span<byte> id = stackalloc byte[16];
        // 48 bits of time first, big-endian so that the hex text sorts as the time does.
        BinaryPrimitives.WriteInt64BigEndian(id, Math.Max(0, startedAt) << 16);
        RandomNumberGenerator.Fill(id[6..]);
        return Convert.ToHexStringLower(id);
    }
}
