namespace Meowrathon.Game.Core.Channels;

/// <summary>Responses to a channel's <c>sentString</c>.</summary>
public sealed class ResponseWithString : ResponseList<string>;

/// <summary>Responses to a channel's <c>sentInt</c>.</summary>
public sealed class ResponseWithInt : ResponseList<int>;

/// <summary>Responses to a channel's <c>sentFloat</c>.</summary>
public sealed class ResponseWithFloat : ResponseList<float>;

/// <summary>Responses to a channel's <c>sentBool</c>.</summary>
public sealed class ResponseWithBool : ResponseList<bool>;

/// <summary>Responses to (<c>sentInt</c>, <c>objectId</c>): an amount or count, then the identity it concerns.</summary>
public sealed class ResponseWithIdAndInt : ResponseList<int, int>;

/// <summary>Responses to (<c>objectId</c>, <c>sentString</c>): the identity first, then the text.</summary>
public sealed class ResponseWithIdAndString : ResponseList<int, string>;

/// <summary>Responses to (<c>sentString</c>, <c>firstCallback</c>, <c>secondCallback</c>), as the error dialog takes them.</summary>
public sealed class ResponseWithStringAndCallbacks : ResponseList<string, BaseComponent.GenericCallback?, BaseComponent.GenericCallback?>;
