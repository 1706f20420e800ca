using System.Security.Cryptography;
using System.Text;
using Meowrathon.Game.Match;

namespace Meowrathon.Game.Tests.Match;

/// <summary>Coin and power-up ids under readable names: the same name gives the same id.</summary>
internal static class Ids
{
    public static PickupId Of(string name) => new(new Guid(MD5.HashData(Encoding.UTF8.GetBytes(name))));
}
