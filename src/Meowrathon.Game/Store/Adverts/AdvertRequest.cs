using Meowrathon.Game.Core;

namespace Meowrathon.Game.Store.Adverts;

/// <summary>An advert asked for on the advert channel, with what its reward does.</summary>
/// <param name="Type">The kind of advert.</param>
/// <param name="Reward">Runs with the advert's kind once a rewarded video was watched to its end; none for a level-end advert.</param>
public sealed record AdvertRequest(AdType Type, BaseComponent.GenericCallback? Reward = null);
