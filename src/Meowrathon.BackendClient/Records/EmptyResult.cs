namespace Meowrathon.BackendClient.Records;

/// <summary>The answer of a call that reports only success.</summary>
public sealed record EmptyResult;
